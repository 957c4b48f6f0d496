using Vexa.Engine.Rendering;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Game.Ui.Kit;

/// <summary>
/// The game's one colour theme: the screens built with <see cref="UiKit"/>, the community and shop
/// windows, and the parts the window draws itself (caret, selection, open lists, check marks,
/// scroll handles, focus rings, toasts), so every screen speaks with one accent.
/// </summary>
public static class KitTheme
{
    public static readonly Color Backdrop = Color.ParseHex("#141A24");
    public static readonly Color PanelColor = Color.ParseHex("#1F2836");
    public static readonly Color FieldColor = Color.ParseHex("#2C3748");
    public static readonly Color ButtonColor = Color.ParseHex("#2F80ED");
    public static readonly Color SecondaryButtonColor = Color.ParseHex("#3A4658");
    public static readonly Color TextColor = Color.ParseHex("#E8EDF4");
    public static readonly Color MutedTextColor = Color.ParseHex("#93A1B5");
    public static readonly Color MessageColor = Color.ParseHex("#FFC857");

    /// <summary>A line that says something went wrong (a ranking that could not be loaded).</summary>
    public static readonly Color ErrorColor = Color.ParseHex("#FF8A80");

    /// <summary>Staff names on the ranking board.</summary>
    public static readonly Color AdminColor = Color.ParseHex("#FF6B6B");
    public static readonly Color ModColor = Color.ParseHex("#5AA9FF");

    /// <summary>The badge of a weapon the player owns.</summary>
    public static readonly Color OwnedColor = Color.ParseHex("#3BB273");

    /// <summary>Check marks, the chosen row of an open list: the buttons' colour.</summary>
    public static readonly Color Accent = ButtonColor;
    public static readonly Color FocusRing = ButtonColor.WithAlpha(0.9f);
    public static readonly Color Caret = Color.ParseHex("#FFFFFF");
    public static readonly Color Selection = ButtonColor.WithAlpha(0.55f);
    public static readonly Color ListBackground = PanelColor;
    public static readonly Color ListBorder = Color.ParseHex("#59667F");
    public static readonly Color ListHighlight = ButtonColor.WithAlpha(0.45f);
    public static readonly Color ListText = TextColor;
    public static readonly Color ScrollHandle = Color.ParseHex("#99A6BFE6");
    public static readonly Color ToastBackground = Color.ParseHex("#0F1217EB");
    public static readonly Color ToastText = Color.ParseHex("#FFFFFF");
    public static readonly Color Spinner = Color.ParseHex("#FFFFFF");

    /// <summary>Multiplies a control's own colour for its hover, pressed and disabled looks.</summary>
    public static Color ForState(Color color, UiSelectState state) => state switch
    {
        UiSelectState.Hover => Color.Lerp(color, new Color(1, 1, 1, color.A), 0.18f),
        UiSelectState.Pressed => new Color(color.R * 0.72f, color.G * 0.72f, color.B * 0.72f, color.A),
        UiSelectState.Disabled => Color.Lerp(color, new Color(0.45f, 0.45f, 0.45f, color.A * 0.6f), 0.6f),
        _ => color,
    };
}
