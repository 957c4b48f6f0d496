/*
 * Turns an existing viewport into a clipped scroll view and returns the content object, whose
 * children a vertical list stacks.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Layout;

namespace Vexa.Game.Community.Windows;

/// <summary>A scrolling column of rows: the rows go under the returned content object, top down.</summary>
internal static class ScrollList
{
    public static SceneObject AddTo(SceneObject viewport, string contentName, float spacing = 0f)
    {
        viewport.Get<UiRect>()!.ClipsChildren = true;
        var scroll = viewport.Add<UiScrollView>();
        var content = viewport.World.Create(contentName, viewport).Add<UiRect>();
        content.AnchorMin = Vector2.Zero;
        // The anchors span the viewport's full width at its top edge, so with a zero SizeDelta the
        // width follows the viewport, while UiContentFit sizes the content to its rows.
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var list = content.Owner.Add<UiVerticalList>();
        list.StretchChildren = true;
        list.Spacing = spacing;
        content.Owner.Add<UiContentFit>();
        scroll.Content = content;
        return content.Owner;
    }
}
