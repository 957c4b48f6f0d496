using System.Numerics;

namespace Vexa.Engine.Ui;

/// <summary>
/// An image, or a flat coloured box when it has no sprite. A fill method shows only
/// <see cref="FillAmount"/> of it (statistic bars, cooldowns). <see cref="FillOrigin"/> names the side or
/// corner the fill starts from: 0 left/top/bottom-left-corner, counting clockwise (for Horizontal 0 left,
/// 1 right; Vertical 0 bottom, 1 top; Radial90 the four corners from bottom-left; Radial180 and Radial360
/// 0 bottom, 1 left, 2 top, 3 right).
/// </summary>
public sealed class UiImage : UiGraphic
{
    private UiSprite? _sprite;
    private UiFillMethod _fillMethod;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;

    public UiSprite? Sprite { get => _sprite; set => Change(ref _sprite, value); }
    public UiFillMethod FillMethod { get => _fillMethod; set => Change(ref _fillMethod, value); }

    /// <summary>0..1; values outside are clamped, a NaN counts as empty.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Change(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public int FillOrigin { get => _fillOrigin; set => Change(ref _fillOrigin, value); }
    public bool FillClockwise { get => _fillClockwise; set => Change(ref _fillClockwise, value); }
    public bool PreserveAspect { get => _preserveAspect; set => Change(ref _preserveAspect, value); }

    /// <summary>
    /// The box the picture occupies in canvas units: the element's box, or with preserve-aspect the largest
    /// centred box of the sprite's proportions.
    /// </summary>
    public UiBox ContentBox
    {
        get
        {
            UiLayout.EnsureFresh(this);
            var box = Rect.CanvasBox;
            if (!_preserveAspect || _sprite is null || box.Width <= 0 || box.Height <= 0)
                return box;
            var aspect = _sprite.AspectRatio;
            var size = box.Width / box.Height > aspect
                ? new Vector2(box.Height * aspect, box.Height)
                : new Vector2(box.Width, box.Width / aspect);
            var center = box.Center;
            return new UiBox(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
        }
    }

    /// <summary>For linear fills, the part of <see cref="ContentBox"/> that is shown.</summary>
    public UiBox FilledBox
    {
        get
        {
            var box = ContentBox;
            var t = _fillAmount;
            return _fillMethod switch
            {
                UiFillMethod.Horizontal when _fillOrigin == 1 => new UiBox(box.Right - box.Width * t, box.Y, box.Width * t, box.Height),
                UiFillMethod.Horizontal => new UiBox(box.X, box.Y, box.Width * t, box.Height),
                UiFillMethod.Vertical when _fillOrigin == 1 => new UiBox(box.X, box.Y, box.Width, box.Height * t),
                UiFillMethod.Vertical => new UiBox(box.X, box.Bottom - box.Height * t, box.Width, box.Height * t),
                _ => box,
            };
        }
    }

    /// <summary>For radial fills, the slice of <see cref="ContentBox"/> that is shown; null for other methods.</summary>
    public UiRadialFill? RadialFill => _fillMethod is UiFillMethod.Radial90 or UiFillMethod.Radial180 or UiFillMethod.Radial360
        ? UiRadialFill.For(_fillMethod, _fillOrigin, _fillClockwise, _fillAmount, ContentBox)
        : null;
}
