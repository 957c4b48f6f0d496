using Vexa.Platform.Engine.Logging;

namespace Vexa.Platform.Engine.Ui;

/// <summary>
/// Raises control events so that one faulty listener is logged and skipped instead of breaking the
/// input router in the middle of a frame and leaving the other listeners uncalled.
/// </summary>
public static class UiEvents
{
    public static void Raise(Action? handler, string source)
    {
        if (handler is null)
            return;
        foreach (var listener in handler.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception ex)
            {
                Log.Error($"{source}: a listener failed: {ex}");
            }
        }
    }

    public static void Raise<T>(Action<T>? handler, T value, string source)
    {
        if (handler is null)
            return;
        foreach (var listener in handler.GetInvocationList())
        {
            try
            {
                ((Action<T>)listener)(value);
            }
            catch (Exception ex)
            {
                Log.Error($"{source}: a listener failed: {ex}");
            }
        }
    }
}
