using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Template.Android;

namespace Vexa.Game.Ads;

/// <summary>
/// Shows the bridge's toasts in the window's toast overlay. The platform's own codes keep
/// their meaning (0 short, 1 long); the game's other codes, 2 and 3, are read as that many
/// seconds, at most <see cref="LongestSeconds"/>; anything below 0 is short.
/// </summary>
public sealed class ScreenToastSink(World world) : IToastSink
{
    public const int LongestSeconds = 10;

    public static float SecondsFor(int durationCode) => durationCode switch
    {
        1 => UiToasts.LongSeconds,
        >= 2 => Math.Min(durationCode, LongestSeconds),
        _ => UiToasts.ShortSeconds,
    };

    /// <summary>Makes a bridge whose toasts reach <paramref name="world"/>'s screen that world's bridge, until disposed.</summary>
    public static IDisposable Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Use(new JavaRuntime(new ScreenToastSink(world)));
    }

    public void Show(ToastNotice toast)
    {
        ArgumentNullException.ThrowIfNull(toast);
        UiSystem.Of(world).Toasts.Show(toast.Text, SecondsFor(toast.DurationCode));
    }
}
