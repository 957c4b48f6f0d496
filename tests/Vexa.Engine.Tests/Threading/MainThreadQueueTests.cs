/*
 * Checks that waiting on the queue and running its work are separate steps: WaitForWork reports
 * whether work is there and leaves it queued, and RunPending then runs it and returns how many
 * items ran. One test posts from a second thread to show that a blocked waiter wakes.
 */
using Vexa.Engine.Threading;

namespace Vexa.Engine.Tests.Threading;

public sealed class MainThreadQueueTests
{
    // A hang guard only: a post wakes the waiter at once.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Fact]
    public void Work_already_queued_ends_the_wait_at_once_and_is_still_there_to_run()
    {
        var queue = new MainThreadQueue();
        var ran = 0;
        queue.Post(() => ran++);

        Assert.True(queue.WaitForWork(Bound));
        Assert.Equal(1, queue.RunPending());
        Assert.Equal(1, ran);
    }

    [Fact]
    public void With_nothing_posted_the_wait_gives_up_after_its_timeout()
    {
        var queue = new MainThreadQueue();

        Assert.False(queue.WaitForWork(TimeSpan.FromMilliseconds(5)));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public async Task A_post_from_another_thread_wakes_the_waiter()
    {
        var queue = new MainThreadQueue();
        using var waiting = new ManualResetEventSlim();
        var waiter = Task.Run(() =>
        {
            waiting.Set();
            return queue.WaitForWork(Bound);
        });
        // The signal comes just before WaitForWork, so the post may land slightly before the wait
        // begins; either order must return true.
        waiting.Wait(Bound);

        queue.Post(static () => { });

        Assert.True(await waiter);
        Assert.Equal(1, queue.Count);
    }
}
