using System.Numerics;

namespace Vexa.Engine.Ui;

/// <summary>
/// Where a UI element sits inside its parent. Coordinates run from the top-left with y downwards:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right. The anchored position is the
/// pivot's offset from the anchor reference point; the size delta is what the element adds to the span
/// between its anchors (its whole size when both anchors coincide). The computed boxes are filled by
/// <see cref="UiLayout"/>; they are read-only results, valid after the canvas's last rebuild.
/// </summary>
public sealed class UiRect : Trait
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector3 _localScale = Vector3.One;
    private float _rotation;
    private bool _clipsChildren;
    private UiCanvas? _canvas;
    private int _builtIn = -1;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Scale about the pivot; only x and y take part in placement, z is kept for code that sets all three.</summary>
    public Vector3 LocalScale { get => _localScale; set => Set(ref _localScale, value); }

    /// <summary>Degrees clockwise about the pivot. Drawing turns the element; hit tests use the unturned box.</summary>
    public float Rotation { get => _rotation; set => Set(ref _rotation, value); }

    /// <summary>Children are drawn and hit only inside this element's box (a scroll viewport).</summary>
    public bool ClipsChildren { get => _clipsChildren; set => Set(ref _clipsChildren, value); }

    /// <summary>The box in canvas units after scaling, as of the last layout pass.</summary>
    public UiBox CanvasBox
    {
        get
        {
            UiLayout.EnsureFresh(this);
            return Box;
        }
    }

    /// <summary>The box in window pixels, as of the last layout pass.</summary>
    public UiBox PixelBox => CanvasBox.Scaled(Canvas?.ScaleFactor ?? 1f);

    /// <summary>The element's own unscaled size, as of the last layout pass.</summary>
    public Vector2 Size
    {
        get
        {
            UiLayout.EnsureFresh(this);
            return LocalSize;
        }
    }

    /// <summary>What the layout pass computed, read without triggering another pass.</summary>
    internal UiBox Box { get; set; }

    internal Vector2 LocalSize { get; set; }

    /// <summary>Opacity from the canvas groups above and on this element, as of the last layout pass.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>False when a canvas group above or on this element switches its controls off.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>The clipping box (canvas units) that applies to this element; unbounded when nothing clips it.</summary>
    public UiBox ClipBox { get; internal set; } = UiBox.Unbounded;

    /// <summary>The canvas this element was laid out under in the last pass; null when it is not under one.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            var system = UiSystem.Of(World);
            system.EnsureFresh();
            // An element the last pass did not reach (hidden, or moved out of every canvas) is on no canvas.
            return _builtIn == system.LayoutVersion ? _canvas : null;
        }
    }

    internal void MarkBuilt(UiCanvas canvas, int build)
    {
        _canvas = canvas;
        _builtIn = build;
    }

    /// <summary>Accumulated scale from the canvas down to this element.</summary>
    internal Vector2 WorldScale { get; set; } = Vector2.One;

    /// <summary>Canvas-unit position of this element's local (0,0) corner.</summary>
    internal Vector2 WorldOrigin { get; set; }

    /// <summary>Scroll view whose content this is; the layout shifts it by the scroll offset.</summary>
    internal Controls.UiScrollView? ScrollOwner { get; set; }

    /// <summary>Sets anchors, pivot and offsets in one go so the element fills its parent with margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>Pins the element to one point of its parent with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>
    /// The pivot's position in canvas units (z is always 0). Setting it moves the anchored position so the
    /// pivot lands there; an animation that flies a window between two controls works in this space.
    /// </summary>
    public Vector3 WorldPosition
    {
        get
        {
            UiLayout.EnsureFresh(this);
            var p = WorldOrigin + WorldScale * (LocalSize * Pivot);
            return new Vector3(p, 0f);
        }
        set
        {
            UiLayout.EnsureFresh(this);
            var current = WorldOrigin + WorldScale * (LocalSize * Pivot);
            var parentScale = Owner.Parent?.Get<UiRect>() is { } parent ? parent.WorldScale : Vector2.One;
            var delta = new Vector2(value.X, value.Y) - current;
            AnchoredPosition += new Vector2(
                parentScale.X != 0 ? delta.X / parentScale.X : 0,
                parentScale.Y != 0 ? delta.Y / parentScale.Y : 0);
        }
    }

    internal void MarkDirty() => UiSystem.Of(World).MarkLayoutDirty();

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        MarkDirty();
    }

    protected internal override void OnEnabled() => MarkDirty();

    protected internal override void OnDisabled() => MarkDirty();

    protected internal override void OnRemoved() => MarkDirty();
}
