using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Ui.Controls;

/// <summary>
/// A vertical scroll bar: <see cref="Value"/> 0 at the top, 1 at the bottom; <see cref="HandleSize"/> is
/// the handle's share of the track. Pressing or dragging on the track puts the handle's centre under the
/// pointer.
/// </summary>
public sealed class UiScrollBar : UiSelectable, IUiDragHandler
{
    private float _value;
    private float _handleSize = 1f;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Apply(value, notify: true);
    }

    public float HandleSize
    {
        get
        {
            UiLayout.EnsureFresh(this);
            return _handleSize;
        }
        set => Set(ref _handleSize, Math.Clamp(value, 0.05f, 1f));
    }

    /// <summary>The handle in canvas units.</summary>
    public UiBox HandleBox
    {
        get
        {
            UiLayout.EnsureFresh(this);
            var track = Rect.CanvasBox;
            var height = track.Height * _handleSize;
            return new UiBox(track.X, track.Y + (track.Height - height) * _value, track.Width, height);
        }
    }

    public void SetValueWithoutNotify(float value) => Apply(value, notify: false);

    // The layout pass reports the handle size; going through the setter would mark the layout dirty again.
    internal void SetHandleFromLayout(float size) => _handleSize = Math.Clamp(size, 0.05f, 1f);

    public override void OnPointerDown(UiPointer pointer)
    {
        base.OnPointerDown(pointer);
        if (pointer.Button == UiPointerButton.Left && IsUsable)
            MoveTo(pointer);
    }

    public void OnBeginDrag(UiPointer pointer)
    {
    }

    public void OnDrag(UiPointer pointer)
    {
        if (IsUsable)
            MoveTo(pointer);
    }

    public void OnEndDrag(UiPointer pointer)
    {
    }

    private void MoveTo(UiPointer pointer)
    {
        var track = Rect.CanvasBox;
        var handle = track.Height * _handleSize;
        var free = track.Height - handle;
        if (free <= 0)
            return;
        var y = pointer.CanvasPosition(Rect).Y;
        Value = (y - track.Y - handle * 0.5f) / free;
    }

    private void Apply(float value, bool notify)
    {
        var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (clamped == _value)
            return;
        _value = clamped;
        MarkDirty();
        if (notify)
            UiEvents.Raise(ValueChanged, _value, $"Scroll bar '{Owner.Name}'");
    }
}
