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

    /// <summary>Fades the whole plate when a nearer one stands over it.</summary>
    public UiCanvasGroup Fade { get; private set; } = null!;

    /// <summary>How large the plate is drawn now: 1 for a near fighter, less for a far or covered one.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Where the plate covers the screen at its present scale (canvas pixels, origin top left).</summary>
    public static (Vector2 Min, Vector2 Max) BoundsAt(Vector2 canvasPoint, float scale) =>
        (canvasPoint - new Vector2(Width * 0.5f * scale, Height * scale), canvasPoint + new Vector2(Width * 0.5f * scale, 0f));

    /// <summary>The near plate's footprint: the name's line and the bar under it.</summary>
    public const float Width = 120f;

    public const float Height = 40f;

    private float _fontSize;
    private Vector2 _barSize;
    private Vector2 _barOffset;

    public static NamePlateView Build(SceneObject parent, int index, vx_NamePlateStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var view = new NamePlateView { Root = Node(parent, "Plate" + index) };
        view.Root.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Width, Height));
        view.Fade = view.Root.Add<UiCanvasGroup>();
        var text = style.style;
        view.NameText = Label(view.Root, "Name", "", text?.FontSize ?? 14f, 20f);
        view.NameText.Color = text?.TextColor ?? Color.White;
        view.NameText.Bold = text?.Bold ?? true;
        view.NameText.WordWrap = false;
        // Names and tags come from players: shown as typed, never as markup.
        view.NameText.RichText = false;
        view.NameText.Alignment = UiTextAnchor.MiddleCenter;
        view.NameText.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(160f, 20f));
        view.HealthBack = Image(view.Root, "HealthBack", style.HealthBackColor);
        view.HealthBack.RaycastTarget = false;
        view._barOffset = style.HealthBackOffset - new Vector2(0f, 8f);
        view._barSize = new Vector2(80f, style.HealthBarThickness);
        view._fontSize = view.NameText.FontSize;
        view.NameText.SmallestFontSize = SizeAt(view._fontSize, MinScale);
        view.HealthBack.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), view._barOffset, view._barSize);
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
    /// while spawn protection lasts (the name turns the protection's blue). <paramref name="scale"/>
    /// shrinks the name and the bar, <paramref name="opacity"/> fades the whole plate.
    /// </summary>
    public void Show(Vector2 canvasPoint, string name, float healthFraction, float distance, Color teamColour, bool dimmed = false, bool shielded = false,
        float scale = 1f, float opacity = 1f)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, MinScale, 1f) : 1f;
        if (scale != Scale)
        {
            Scale = scale;
            // The name steps through whole sizes while the bar shrinks smoothly: a new size is a
            // new text texture, and every step between the near and the far size was made at load.
            var size = SizeAt(_fontSize, scale);
            if (NameText.FontSize != size)
                NameText.FontSize = size;
            HealthBack.Rect.SizeDelta = _barSize * new Vector2(scale, 1f);
            HealthBack.Rect.AnchoredPosition = _barOffset * scale;
        }
        opacity = float.IsFinite(opacity) ? Math.Clamp(opacity, 0f, 1f) : 1f;
        if (Fade.Alpha != opacity)
            Fade.Alpha = opacity;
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

    private const float MinScale = 0.1f;

    private static float SizeAt(float fontSize, float scale) => MathF.Max(1f, MathF.Round(fontSize * scale));
}
