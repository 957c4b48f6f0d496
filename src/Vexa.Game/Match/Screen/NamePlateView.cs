using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Match.Screen;

/// <summary>
/// One name plate over another fighter: the name, the health bar over its back bar, and the
/// indicator icon that stands in for both beyond the hide distance.
/// </summary>
public sealed class NamePlateView
{
    public const float HideDistance = 25f;

    public SceneObject Root { get; private set; } = null!;
    public UiText NameText { get; private set; } = null!;
    public UiImage HealthBack { get; private set; } = null!;
    public UiImage HealthBar { get; private set; } = null!;
    public UiImage Indicator { get; private set; } = null!;

    public static NamePlateView Build(SceneObject parent, int index, vx_NamePlateStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var view = new NamePlateView { Root = Node(parent, "Plate" + index) };
        view.Root.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(120f, 40f));
        var text = style.style;
        view.NameText = Label(view.Root, "Name", "", text?.FontSize ?? 14f, 20f);
        view.NameText.Color = text?.TextColor ?? Color.White;
        view.NameText.Bold = text?.Bold ?? true;
        view.NameText.WordWrap = false;
        view.NameText.Alignment = UiTextAnchor.MiddleCenter;
        view.NameText.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(160f, 20f));
        view.HealthBack = Image(view.Root, "HealthBack", style.HealthBackColor);
        view.HealthBack.RaycastTarget = false;
        view.HealthBack.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), style.HealthBackOffset - new Vector2(0f, 8f), new Vector2(80f, style.HealthBarThickness));
        view.HealthBar = Image(view.HealthBack.Owner, "HealthBar", style.HealthBarColor);
        view.HealthBar.RaycastTarget = false;
        view.HealthBar.FillMethod = UiFillMethod.Horizontal;
        view.HealthBar.Rect.Stretch();
        view.Indicator = Image(view.Root, "Indicator", style.HealthBarColor);
        view.Indicator.RaycastTarget = false;
        // The plate's own pivot is the fighter's screen point: the icon is a square centred on it.
        view.Indicator.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(style.IndicatorIconSize, style.IndicatorIconSize));
        // Without textures in the style the bars and the icon are plain tinted boxes.
        if (style.HealthBarTexture is { } barTexture)
        {
            var bar = new UiSprite(barTexture);
            view.HealthBack.Sprite = bar;
            view.HealthBar.Sprite = bar;
        }
        if (style.IndicatorIcon is { } icon)
            view.Indicator.Sprite = new UiSprite(icon);
        view.Root.SetSelfActive(false);
        return view;
    }

    /// <summary>
    /// Shows the plate at <paramref name="canvasPoint"/>: the full plate near, the indicator alone
    /// far; <paramref name="dimmed"/> for a team-mate seen through a wall, <paramref name="shielded"/>
    /// while spawn protection lasts (the name turns the protection's blue).
    /// </summary>
    public void Show(Vector2 canvasPoint, string name, float healthFraction, float distance, Color teamColour, bool dimmed = false, bool shielded = false)
    {
        NameText.Color = shielded ? new Color(0.55f, 0.85f, 1f, dimmed ? 0.5f : 1f) : teamColour.WithAlpha(dimmed ? 0.5f : 1f);
        Root.Get<UiRect>()!.AnchoredPosition = canvasPoint;
        var near = distance <= HideDistance;
        if (NameText.Text != name)
            NameText.Text = name;
        NameText.Owner.SetSelfActive(near);
        HealthBack.Owner.SetSelfActive(near);
        HealthBar.FillAmount = Math.Clamp(healthFraction, 0f, 1f);
        Indicator.Owner.SetSelfActive(!near);
        Indicator.Color = teamColour;
        Root.SetSelfActive(true);
    }

    public void Hide() => Root.SetSelfActive(false);
}
