using System.Numerics;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Showcase;

/// <summary>
/// Puts an element in its parent the ways screens need, in canvas units from the parent's
/// top-left: a fixed box, a row spanning the parent's width, a row kept above the bottom edge.
/// </summary>
public static class Placement
{
    public static T Box<T>(T element, float x, float y, float width, float height) where T : UiElement
    {
        element.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return element;
    }

    /// <summary>Spans the parent's width less the margins, at a fixed height.</summary>
    public static T Row<T>(T element, float y, float height, float left = 0, float right = 0) where T : UiElement
    {
        var rect = element.Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(left, y);
        rect.SizeDelta = new Vector2(-(left + right), height);
        return element;
    }

    /// <summary>Spans the parent's width, kept <paramref name="bottom"/> above the parent's bottom edge.</summary>
    public static T BottomRow<T>(T element, float bottom, float height, float left = 0, float right = 0) where T : UiElement
    {
        var rect = element.Rect;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(left, -bottom);
        rect.SizeDelta = new Vector2(-(left + right), height);
        return element;
    }

    /// <summary>Pinned to the parent's right edge, <paramref name="right"/> in from it.</summary>
    public static T RightBox<T>(T element, float right, float y, float width, float height) where T : UiElement
    {
        element.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-right, y), new Vector2(width, height));
        return element;
    }

    /// <summary>One of <paramref name="count"/> equal columns of the parent, with margins.</summary>
    public static T Column<T>(T element, int index, int count, float left, float top, float right, float bottom) where T : UiElement
    {
        var rect = element.Rect;
        rect.AnchorMin = new Vector2((float)index / count, 0);
        rect.AnchorMax = new Vector2((float)(index + 1) / count, 1);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(left, top);
        rect.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return element;
    }
}
