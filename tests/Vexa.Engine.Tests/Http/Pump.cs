using Vexa.Engine.Threading;

namespace Vexa.Engine.Tests.Http;

/// <summary>
/// Runs the main-thread queue until a condition holds. Real sockets take real time, so this waits
/// in short steps, bounded generously; the bound is a hang guard, not a measurement.
/// </summary>
internal static class Pump
{
    public static async Task UntilAsync(MainThreadQueue queue, Func<bool> done, double boundSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(boundSeconds);
        while (true)
        {
            queue.RunPending();
            if (done())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"still not done after {boundSeconds} s");
            await Task.Delay(2);
        }
    }
}
