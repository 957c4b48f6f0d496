using Vexa.Engine.Rendering;

namespace Vexa.Engine.Ui;

/// <summary>
/// Something drawn on the element: a text label or an image. <see cref="Version"/> goes up whenever what
/// the desktop draws for it changes, so a renderer can cache per element and redraw only on a new version.
/// </summary>
public abstract class UiGraphic : UiElement
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    /// <summary>Tint (images) or base text colour (labels).</summary>
    public Color Color { get => _color; set => Change(ref _color, value); }

    /// <summary>When false the pointer passes through this graphic to what lies below.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => Change(ref _raycastTarget, value); }

    public int Version { get; private set; }

    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Touch();
    }

    protected void Touch()
    {
        Version++;
        MarkDirty();
    }
}
