using System.Numerics;
using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Ui.Controls;

/// <summary>
/// Shows a part of a larger content through a clipping viewport. Positions are normalised: 0 shows the
/// top (or left) edge of the content, 1 the bottom (or right). The content is moved by the layout pass,
/// so it keeps its own anchors; wheel, drag and a scroll bar all change <see cref="NormalizedPosition"/>.
/// </summary>
public sealed class UiScrollView : UiElement, IUiWheelHandler, IUiDragHandler
{
    private UiRect? _viewport;
    private UiRect? _content;
    private Vector2 _position;
    private Vector2 _overflow;
    private bool _vertical = true;
    private bool _horizontal;
    private UiScrollBar? _verticalBar;

    /// <summary>The clipping window; defaults to this element itself.</summary>
    public UiRect Viewport
    {
        get => _viewport ?? Rect;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _viewport = value;
            value.ClipsChildren = true;
            MarkDirty();
        }
    }

    /// <summary>The scrolled element; it must be a child of <see cref="Viewport"/>.</summary>
    public UiRect? Content
    {
        get => _content;
        set
        {
            if (_content is not null && _content.ScrollOwner == this)
                _content.ScrollOwner = null;
            _content = value;
            if (value is not null)
            {
                value.ScrollOwner = this;
                Viewport.ClipsChildren = true;
            }
            MarkDirty();
        }
    }

    public bool Vertical { get => _vertical; set => Set(ref _vertical, value); }
    public bool Horizontal { get => _horizontal; set => Set(ref _horizontal, value); }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 40f;

    public UiScrollBar? VerticalBar
    {
        get => _verticalBar;
        set
        {
            if (_verticalBar is not null)
                _verticalBar.ValueChanged -= OnBarMoved;
            _verticalBar = value;
            if (value is not null)
                value.ValueChanged += OnBarMoved;
            SyncBar();
        }
    }

    public Vector2 NormalizedPosition
    {
        get => _position;
        set
        {
            var clamped = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            if (clamped == _position)
                return;
            _position = clamped;
            MarkDirty();
            SyncBar();
        }
    }

    public float VerticalPosition
    {
        get => _position.Y;
        set => NormalizedPosition = _position with { Y = value };
    }

    public float HorizontalPosition
    {
        get => _position.X;
        set => NormalizedPosition = _position with { X = value };
    }

    /// <summary>How much larger than the viewport the content is, in canvas units (0 when it fits).</summary>
    public Vector2 Overflow
    {
        get
        {
            UiLayout.EnsureFresh(this);
            return _overflow;
        }
    }

    /// <summary>The part of the content's height the viewport shows (1 when everything fits).</summary>
    public float VisibleFraction { get; private set; } = 1f;

    /// <summary>Scrolls so the given content-relative span (in canvas units from the content's top) is in view.</summary>
    public void ScrollIntoView(float top, float height)
    {
        var overflow = Overflow.Y;
        if (overflow <= 0)
            return;
        var viewport = Viewport.Size.Y;
        var offset = overflow * _position.Y;
        if (top < offset)
            VerticalPosition = top / overflow;
        else if (top + height > offset + viewport)
            VerticalPosition = (top + height - viewport) / overflow;
    }

    public void OnWheel(UiPointer pointer, Vector2 notches)
    {
        var overflow = Overflow;
        var next = _position;
        if (_vertical && overflow.Y > 0)
            next.Y -= notches.Y * WheelStep / overflow.Y;
        if (_horizontal && overflow.X > 0)
            next.X -= (notches.X != 0 ? notches.X : _vertical ? 0 : notches.Y) * WheelStep / overflow.X;
        NormalizedPosition = next;
    }

    public void OnBeginDrag(UiPointer pointer)
    {
    }

    public void OnDrag(UiPointer pointer)
    {
        var overflow = Overflow;
        var delta = pointer.Delta / (Rect.Canvas?.ScaleFactor ?? 1f);
        var next = _position;
        if (_vertical && overflow.Y > 0)
            next.Y -= delta.Y / overflow.Y;
        if (_horizontal && overflow.X > 0)
            next.X -= delta.X / overflow.X;
        NormalizedPosition = next;
    }

    public void OnEndDrag(UiPointer pointer)
    {
    }

    /// <summary>Called by the layout pass with the viewport and content sizes; returns the shift of the content.</summary>
    internal Vector2 ContentOffset(Vector2 viewportSize, Vector2 contentSize)
    {
        _overflow = Vector2.Max(contentSize - viewportSize, Vector2.Zero);
        VisibleFraction = contentSize.Y > 0 ? Math.Clamp(viewportSize.Y / contentSize.Y, 0f, 1f) : 1f;
        if (_verticalBar is not null)
            _verticalBar.SetHandleFromLayout(VisibleFraction);
        return new Vector2(_horizontal ? -_overflow.X * _position.X : 0f, _vertical ? -_overflow.Y * _position.Y : 0f);
    }

    private void OnBarMoved(float value) => VerticalPosition = value;

    private void SyncBar() => _verticalBar?.SetValueWithoutNotify(_position.Y);
}
