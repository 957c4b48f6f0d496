namespace Vexa.Engine.Ui;

/// <summary>
/// One element as the layout pass left it: where it is, how opaque its canvas groups make it, what
/// clips it, and whether pointer input may reach it. <see cref="Graphic"/> is the element's first enabled
/// text or image (null for a bare container). <see cref="RaycastTarget"/> says whether the pointer
/// can hit it: a graphic that is a raycast target, or a control or scroll view without a graphic.
/// </summary>
public readonly record struct UiDrawItem(
    UiRect Rect,
    UiGraphic? Graphic,
    int Depth,
    float Alpha,
    UiBox Clip,
    bool Interactable,
    bool BlocksPointer,
    bool RaycastTarget)
{
    /// <summary>True when some of the element can be seen: not fully faded and not clipped away.</summary>
    public bool IsVisible => Alpha > 0f && Rect.CanvasBox.Width > 0 && Rect.CanvasBox.Height > 0 && Rect.CanvasBox.Overlaps(Clip);
}
