using Vexa.Engine.Logging;

namespace Vexa.Desktop.Input;

/// <summary>Picks the input source for the open window and says in the log which one it is.</summary>
public static class InputSources
{
    /// <summary>The source for <paramref name="path"/>; <paramref name="tryExact"/> stands in for the tap in tests.</summary>
    public static IRawInputSource Open(InputPath path, Func<IRawInputSource?>? tryExact = null)
    {
        if (path == InputPath.Polled)
        {
            Log.Info("Input: per-frame polling (asked for).");
            return new PolledInputSource();
        }
        var exact = (tryExact ?? GlfwEventTap.TryInstall)();
        if (exact is not null)
        {
            Log.Info("Input: exact event tap.");
            return exact;
        }
        Log.Info("Input: per-frame polling.");
        return new PolledInputSource();
    }
}
