namespace Vexa.Engine.Tests;

/// <summary>Runs code in a flow that has no current world, as a thread of the ad service would.</summary>
internal static class WithoutWorld
{
    public static T Run<T>(Func<T> work)
    {
        // A suppressed flow starts the task with empty async-locals: no World.Current there.
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(work).GetAwaiter().GetResult();
        }
    }
}
