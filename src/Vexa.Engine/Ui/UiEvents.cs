using Vexa.Engine.Logging;

namespace Vexa.Engine.Ui;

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
        if (handler.HasSingleTarget)
        {
            Call(handler, source);
            return;
        }
        foreach (var listener in handler.GetInvocationList())
            Call((Action)listener, source);
    }

    public static void Raise<T>(Action<T>? handler, T value, string source)
    {
        if (handler is null)
            return;
        if (handler.HasSingleTarget)
        {
            Call(handler, value, source);
            return;
        }
        foreach (var listener in handler.GetInvocationList())
            Call((Action<T>)listener, value, source);
    }

    private static void Call(Action listener, string source)
    {
        try
        {
            listener();
        }
        catch (Exception ex)
        {
            Log.Error($"{source}: a listener failed: {ex}");
        }
    }

    private static void Call<T>(Action<T> listener, T value, string source)
    {
        try
        {
            listener(value);
        }
        catch (Exception ex)
        {
            Log.Error($"{source}: a listener failed: {ex}");
        }
    }
}
