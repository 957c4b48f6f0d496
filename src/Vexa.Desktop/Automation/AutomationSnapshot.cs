using Raylib_cs;
using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Automation;

/// <summary>Turns the UI model's list of visible elements into the automation document.</summary>
public static class AutomationSnapshot
{
    public static AutomationDocument Take(World world, UiSystem ui, Rectangle toastBox)
    {
        var elements = new List<AutomationElement>();
        foreach (var v in UiVisibleQuery.Collect(ui))
        {
            // What lies wholly outside the window (a window slid away, a name plate behind the
            // camera) is not on screen, whatever the model says about it.
            if (!InsideWindow(v.Box, ui.WindowWidth, ui.WindowHeight))
            {
                continue;
            }
            elements.Add(new AutomationElement
            {
                Path = v.Path,
                Kind = v.Kind,
                Rect = Round(v.Box),
                Text = v.Text,
                Interactable = v.Interactable,
                On = v.IsOn,
                Index = v.Kind == "dropdown" ? v.Value : null,
                Value = v.Kind == "dropdown" ? v.Text : v.Value?.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Focused = v.Focused ? true : null,
                Revealed = v.Revealed,
            });
        }
        var toasts = new List<AutomationToast>();
        if (ui.Toasts.Current is { } toast)
        {
            toasts.Add(new AutomationToast(toast.Text, new AutomationRect((int)toastBox.X, (int)toastBox.Y, (int)toastBox.Width, (int)toastBox.Height)));
        }
        var scene = world.Scenes.ActiveScene;
        return new AutomationDocument
        {
            WindowWidth = (int)ui.WindowWidth,
            WindowHeight = (int)ui.WindowHeight,
            Scenes = scene.IsNone ? [] : [scene.Name],
            Elements = elements,
            Toasts = toasts,
        };
    }

    /// <summary>True when some of <paramref name="box"/> lies in the window; an empty box counts by its corner.</summary>
    public static bool InsideWindow(UiBox box, float width, float height) =>
        box.X < width && box.Y < height
        && (box.Width > 0f ? box.Right > 0f : box.X >= 0f)
        && (box.Height > 0f ? box.Bottom > 0f : box.Y >= 0f);

    private static AutomationRect Round(UiBox box)
    {
        var x = (int)MathF.Round(box.X);
        var y = (int)MathF.Round(box.Y);
        return new AutomationRect(x, y, (int)MathF.Round(box.Right) - x, (int)MathF.Round(box.Bottom) - y);
    }
}
