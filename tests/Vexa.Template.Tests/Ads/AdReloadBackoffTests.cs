/*
 * Checks the waits between reload attempts: NextDelay doubles from 2 seconds up to a cap of 64,
 * and Reset goes back to 2.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class AdReloadBackoffTests
{
    [Fact]
    public void Waits_double_from_two_seconds_and_stop_at_sixty_four()
    {
        var backoff = new AdReloadBackoff();

        // Select is lazy: the delays are drawn while the assert enumerates, and a second pass
        // would carry on from the cap.
        var waits = Enumerable.Range(0, 9).Select(_ => backoff.NextDelay().TotalSeconds);

        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 64, 64], waits);
    }

    [Fact]
    public void Success_starts_the_waits_over()
    {
        var backoff = new AdReloadBackoff();
        backoff.NextDelay();
        backoff.NextDelay();

        backoff.Reset();

        Assert.Equal(TimeSpan.FromSeconds(2), backoff.NextDelay());
    }
}
