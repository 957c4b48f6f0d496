using Vexa.Engine;

namespace Vexa.Game.Scenes;

/// <summary>
/// What the window can be: the size of the screen it is on (unknown when the game runs without a
/// window), so the options offer only sizes that fit, and word of a resize by hand for the options window.
/// </summary>
public sealed class WindowRoom
{
    /// <summary>The screen's size in window units; null while no window has reported one.</summary>
    public (int Width, int Height)? Screen { get; private set; }

    /// <summary>Raised after a resize by hand was stored.</summary>
    public event Action? Resized;

    public static WindowRoom Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new WindowRoom());
    }

    public void ReportScreen(int width, int height) => Screen = width > 0 && height > 0 ? (width, height) : null;

    internal void RaiseResized() => Resized?.Invoke();

    /// <summary>
    /// The sizes to offer: those of <see cref="PlayerOptions.WindowSizes"/> that fit the screen (all of
    /// them on an unknown one, the smallest on a screen too small for any), and <paramref name="current"/>
    /// in its place when it is none of them, so the list always shows the window's own size.
    /// </summary>
    public IReadOnlyList<(int Width, int Height)> Offered((int Width, int Height) current)
    {
        var sizes = new List<(int Width, int Height)>(PlayerOptions.WindowSizes.Length + 1);
        foreach (var size in PlayerOptions.WindowSizes)
        {
            if (Screen is not { } screen || (size.Width <= screen.Width && size.Height <= screen.Height))
            {
                sizes.Add(size);
            }
        }
        if (sizes.Count == 0)
        {
            sizes.Add(PlayerOptions.WindowSizes[0]);
        }
        if (!sizes.Contains(current))
        {
            var at = sizes.FindIndex(s => (s.Width * s.Height) > (current.Width * current.Height));
            sizes.Insert(at < 0 ? sizes.Count : at, current);
        }
        return sizes;
    }
}
