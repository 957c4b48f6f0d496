/*
 * Drives the counter directly and passes the time in as a number of milliseconds, so windows turn
 * over without waiting. One test follows single keys from one window to the next, the other takes
 * from many threads at once.
 */
using Vexa.AccountService.Security.Limits;

namespace Vexa.AccountService.Tests.Wire;

public sealed class MemoryRateCounterTests
{
    private const long Minute = 60_000;

    [Fact]
    public async Task Counts_start_over_in_each_window_and_ended_windows_are_dropped()
    {
        var counter = new MemoryRateCounter();
        for (var i = 0; i < 100; i++)
        {
            await counter.TakeAsync($"sign-in|198.51.100.{i}", 0, Minute);
        }

        // The loop already took once for address 7, so this take is its second. At 60,000 a new
        // window begins and the same key counts from 1 again.
        Assert.Equal(2, await counter.TakeAsync("sign-in|198.51.100.7", 0, Minute));
        Assert.Equal(1, await counter.TakeAsync("sign-in|198.51.100.7", Minute, Minute));

        // The 100 keys of the first window are gone; only the key taken in the second is left.
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public async Task Takes_from_many_threads_at_once_are_all_counted_while_windows_turn_over()
    {
        var counter = new MemoryRateCounter();
        var last = new long[4];
        // Each bucket's takes, numbered from 1 without a gap or a repeat.
        var expected = Enumerable.Range(0, 3).SelectMany(b => Enumerable.Range(1, Enumerable.Range(0, 2000).Count(i => i % 3 == b))).Order().ToList();

        // Each window gets 2,000 takes from many threads; the first take of a window also sweeps the one before.
        for (var window = 0; window < 4; window++)
        {
            var start = window * Minute;
            var counts = await Task.WhenAll(Enumerable.Range(0, 2000).Select(i => Task.Run(() => counter.TakeAsync($"b{i % 3}", start, Minute))));
            last[window] = counts.Max();
            Assert.Equal(expected, counts.Select(c => (int)c).Order());
        }

        // Of 0 to 1999, 667 numbers leave remainder 0, 667 leave 1 and 666 leave 2, so the highest
        // count is 667.
        Assert.All(last, l => Assert.Equal(667, l));
        Assert.Equal(3, counter.Count);
    }
}
