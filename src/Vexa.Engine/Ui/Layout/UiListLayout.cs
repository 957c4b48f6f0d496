using System.Numerics;

namespace Vexa.Engine.Ui.Layout;

/// <summary>
/// Places the active children one after another instead of by their anchors, each at its preferred size
/// along the list (its size delta, or what its own list or <see cref="UiLayoutSize"/> asks for). Across
/// the list a child keeps its own size unless <see cref="StretchChildren"/> makes it fill the list.
/// </summary>
public abstract class UiListLayout : UiElement
{
    private float _spacing;
    private UiPadding _padding;
    private bool _stretchChildren = true;
    private UiAlign _childAlignment;

    /// <summary>0 when children follow each other along x, 1 along y.</summary>
    internal abstract int MainAxis { get; }

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public UiPadding Padding { get => _padding; set => Set(ref _padding, value); }
    public bool StretchChildren { get => _stretchChildren; set => Set(ref _stretchChildren, value); }
    public UiAlign ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    internal float PaddingStart(int axis) => axis == 0 ? _padding.Left : _padding.Top;

    internal float PaddingTotal(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 Make(int axis, float main, float cross) =>
        axis == 0 ? new Vector2(main, cross) : new Vector2(cross, main);
}
