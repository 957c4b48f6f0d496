/*
 * Turns anchors, lists and content sizes into final boxes and draw lists. Readers call
 * EnsureFresh, and UiSystem decides when a rebuild is due; Build then sets up a canvas root and
 * PlaceChildren walks down from it, placing each element before its children. Sizes that depend on
 * content are measured upwards by Preferred and ListContent, which call each other for nested
 * lists. Results are written both to the UiRect and to the canvas's Items. Shape visits the same
 * elements as PlaceChildren, so its skip rules must change together with those.
 */
using System.Numerics;
using Vexa.Engine.Ui.Layout;

namespace Vexa.Engine.Ui;

/// <summary>
/// The layout pass: computes every element's box from the canvas down, fills each canvas's draw list
/// and works out canvas-group opacity, interactability and clipping on the way. Any change marks the UI
/// dirty and the next read rebuilds; reading an up-to-date layout does nothing, and a rebuild does not
/// allocate once the draw lists have grown to size.
/// </summary>
public static class UiLayout
{
    /// <summary>
    /// What a parent hands down. It is passed by value, so a group or clip on one branch does not
    /// affect its siblings.
    /// </summary>
    private readonly record struct Inherited(float Alpha, bool Interactable, bool BlocksPointer, UiBox Clip);

    /// <summary>Lays out every canvas of the element's world now (a forced pass after changing texts or rows).</summary>
    public static void Rebuild(UiElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        UiSystem.Of(element.World).RebuildAll();
    }

    /// <summary>Lays out the canvas that holds <paramref name="rect"/> now.</summary>
    public static void Rebuild(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // RebuildAll works on the whole world, so this costs the same as the other overload.
        UiSystem.Of(rect.World).RebuildAll();
    }

    internal static void EnsureFresh(Trait any) => UiSystem.Of(any.World).EnsureFresh();

    /// <summary>
    /// A fingerprint of which elements the canvas holds and where they hang. Moving an object to another
    /// parent raises no trait hook when its active state stays the same, so the system compares this once
    /// a frame to notice such moves without rebuilding.
    /// </summary>
    internal static int Shape(UiCanvas canvas)
    {
        // HashCode is seeded per process, so compare these values only within one run and do not
        // store them.
        var hash = new HashCode();
        AddShape(ref hash, canvas.Owner, 0);
        return hash.ToHashCode();
    }

    /// <summary>
    /// The hash is passed by ref because HashCode is a mutable struct; additions to a copy would be
    /// lost.
    /// </summary>
    private static void AddShape(ref HashCode hash, SceneObject parent, int depth)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsSelfActive || child.Get<UiRect>() is not { IsEnabled: true } || child.Get<UiCanvas>() is { IsEnabled: true })
                continue;
            // Identity and depth are added in visiting order. B under A gives A0 B1 and B beside A
            // gives A0 B0, so reparenting and reordering both alter the input.
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(child));
            hash.Add(depth);
            AddShape(ref hash, child, depth + 1);
        }
    }

    internal static void Build(UiCanvas canvas, float windowWidth, float windowHeight, int build)
    {
        // Must run before ScaleFactor is read. A 1920×1080 window with the default 1280×720
        // reference gives 1.5, so the root measures 1280×720 units.
        canvas.UpdateScale(windowWidth, windowHeight);
        canvas.Items.Clear();
        var root = canvas.Rect;
        var scale = canvas.ScaleFactor;
        root.LocalSize = new Vector2(windowWidth / scale, windowHeight / scale);
        root.WorldOrigin = Vector2.Zero;
        root.WorldScale = Vector2.One;
        root.Box = new UiBox(0, 0, root.LocalSize.X, root.LocalSize.Y);
        root.MarkBuilt(canvas, build);
        var state = Apply(root.Owner, new Inherited(1f, true, true, UiBox.Unbounded));
        canvas.Items.Add(Item(root, 0, state));
        PlaceChildren(canvas, root, state, 1, build);
        // Recorded last, as the baseline for spotting later moves.
        canvas.BuiltShape = Shape(canvas);
    }

    private static UiDrawItem Item(UiRect rect, int depth, Inherited state)
    {
        rect.Alpha = state.Alpha;
        rect.GroupInteractable = state.Interactable;
        rect.ClipBox = state.Clip;
        var graphic = FirstGraphic(rect.Owner);
        // A graphic's own flag decides, even when false; controls and scroll views are consulted
        // only when there is no graphic.
        var target = graphic?.RaycastTarget
            ?? (rect.Owner.Get<Controls.UiSelectable>() is { IsEnabled: true } || rect.Owner.Get<Controls.UiScrollView>() is { IsEnabled: true });
        return new UiDrawItem(rect, graphic, depth, state.Alpha, state.Clip, state.Interactable, state.BlocksPointer, target);
    }

    private static UiGraphic? FirstGraphic(SceneObject owner)
    {
        var graphic = owner.Get<UiGraphic>();
        // A disabled graphic counts as none, which sends Item on to its control check.
        return graphic is { IsEnabled: true } ? graphic : null;
    }

    private static Inherited Apply(SceneObject owner, Inherited state)
    {
        var group = owner.Get<UiCanvasGroup>();
        if (group is null || !group.IsEnabled)
            return state;
        // Only the group values restart; Clip is kept, so ignoring parent groups does not let a
        // subtree escape a scroll view.
        var baseState = group.IgnoreParentGroups ? state with { Alpha = 1f, Interactable = true, BlocksPointer = true } : state;
        return baseState with
        {
            Alpha = baseState.Alpha * group.Alpha,
            Interactable = baseState.Interactable && group.Interactable,
            BlocksPointer = baseState.BlocksPointer && group.BlocksPointer,
        };
    }

    private static void PlaceChildren(UiCanvas canvas, UiRect parent, Inherited state, int depth, int build)
    {
        // Clipping starts with the children; the parent's own item keeps the clip it inherited.
        // Nested clips can only shrink the area.
        var childClip = parent.ClipsChildren ? state.Clip.Intersect(parent.Box) : state.Clip;
        var childState = state with { Clip = childClip };
        var list = parent.Owner.Get<UiListLayout>();
        if (list is { IsEnabled: false })
            list = null;
        // Axis 0 is x and 1 is y, so 1 - axis is the other one.
        var axis = list?.MainAxis ?? 0;
        var cross = 1 - axis;
        var cursor = list?.PaddingStart(axis) ?? 0f;
        var inner = list is null ? 0f : UiListLayout.Get(parent.LocalSize, cross) - list.PaddingTotal(cross);

        var children = parent.Owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsSelfActive)
                continue;
            var rect = child.Get<UiRect>();
            if (rect is null || !rect.IsEnabled || child.Get<UiCanvas>() is { IsEnabled: true })
                continue; // a canvas is a root of its own, laid out against the window

            Vector2 size, pivotLocal;
            if (list is not null && InList(child))
            {
                // Only a stretching vertical list knows a row's width beforehand, and wrapped text
                // needs it to find its height; 0 means unknown.
                var preferred = Preferred(rect, axis == 1 && list.StretchChildren ? inner : 0f);
                var main = UiListLayout.Get(preferred, axis);
                var across = list.StretchChildren ? inner : UiListLayout.Get(preferred, cross);
                size = UiListLayout.Make(axis, main, across);
                // With 380 units inside and a child 100 across, Center shifts by 140 and End by
                // 280. A stretched child fills the space, so its shift is 0.
                var crossStart = list.PaddingStart(cross) + list.ChildAlignment switch
                {
                    UiAlign.Center => (inner - across) * 0.5f,
                    UiAlign.End => inner - across,
                    _ => 0f,
                };
                var corner = UiListLayout.Make(axis, cursor, crossStart);
                // List children ignore their anchors and AnchoredPosition. Adding the pivot share
                // here lets the shared code below subtract it again.
                pivotLocal = corner + size * rect.Pivot;
                // With padding 10, a 40-high row and spacing 4, the next row starts at 54.
                cursor += main + list.Spacing;
            }
            else
            {
                var anchorMin = parent.LocalSize * rect.AnchorMin;
                var anchorMax = parent.LocalSize * rect.AnchorMax;
                // Anchors 0 and 1 in a 400-wide parent with SizeDelta -20 give 380; equal anchors
                // leave SizeDelta alone.
                size = anchorMax - anchorMin + rect.SizeDelta;
                if (child.Get<UiContentFit>() is { IsEnabled: true } fit)
                {
                    // When the width is fixed it is passed on, so that text is measured at the
                    // width it will really have.
                    var preferred = Preferred(rect, fit.FitWidth ? 0f : size.X);
                    size = new Vector2(fit.FitWidth ? preferred.X : size.X, fit.FitHeight ? preferred.Y : size.Y);
                }
                // A SizeDelta more negative than the anchor span would otherwise give a negative
                // size.
                size = Vector2.Max(size, Vector2.Zero);
                pivotLocal = anchorMin + (anchorMax - anchorMin) * rect.Pivot + rect.AnchoredPosition;
            }

            // Comes after sizing because the offset depends on both the view and content sizes.
            if (rect.ScrollOwner is { } scroll && scroll.IsEnabled)
                pivotLocal += scroll.ContentOffset(parent.LocalSize, size);

            var localScale = new Vector2(rect.LocalScale.X, rect.LocalScale.Y);
            rect.LocalSize = size;
            rect.WorldScale = parent.WorldScale * localScale;
            // Scaling keeps the pivot in place: with pivot 0.5 at 200, a 100-wide child at scale 2
            // spans 100 to 300, and at scale 1 spans 150 to 250.
            rect.WorldOrigin = parent.WorldOrigin + parent.WorldScale * (pivotLocal - localScale * size * rect.Pivot);
            rect.Box = UiBox.FromCorners(rect.WorldOrigin, rect.WorldOrigin + rect.WorldScale * size);
            rect.MarkBuilt(canvas, build);

            var own = Apply(child, childState);
            // Added before the recursion, so parents are drawn beneath their children.
            canvas.Items.Add(Item(rect, depth, own));
            PlaceChildren(canvas, rect, own, depth + 1, build);
        }
    }

    /// <summary>
    /// An element that opts out is placed by its anchors, takes no list space and adds nothing to
    /// the list's measured size.
    /// </summary>
    private static bool InList(SceneObject child) =>
        child.Get<UiLayoutSize>() is not { IsEnabled: true, IgnoreLayout: true };

    /// <summary>How big an element wants to be: its list's content, its measured text, or its own size.</summary>
    /// <remarks><paramref name="wrapWidth"/> is the width a wrapping label will get, when the layout knows it.</remarks>
    internal static Vector2 Preferred(UiRect rect, float wrapWidth = 0f)
    {
        // SizeDelta is the fallback; an enabled list comes before text, and text is measured only
        // when a UiContentFit is enabled too.
        var owner = rect.Owner;
        var preferred = rect.SizeDelta;
        var list = owner.Get<UiListLayout>();
        if (list is { IsEnabled: true })
        {
            preferred = ListContent(list, owner, wrapWidth);
        }
        else if (owner.Get<UiContentFit>() is { IsEnabled: true } && owner.Get<UiText>() is { IsEnabled: true } text)
        {
            preferred = UiSystem.Of(rect.World).TextMeasurer.Measure(text, wrapWidth);
        }
        if (owner.Get<UiLayoutSize>() is { IsEnabled: true } wish)
        {
            // Each axis is overridden separately. A negative wish keeps the measured value, while
            // 0 is a real request.
            if (wish.PreferredWidth >= 0) preferred.X = wish.PreferredWidth;
            if (wish.PreferredHeight >= 0) preferred.Y = wish.PreferredHeight;
        }
        return preferred;
    }

    private static Vector2 ListContent(UiListLayout list, SceneObject owner, float width)
    {
        var axis = list.MainAxis;
        var cross = 1 - axis;
        float main = 0, across = 0;
        var count = 0;
        var children = owner.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsSelfActive || child.Get<UiRect>() is not { IsEnabled: true } rect || !InList(child))
                continue;
            // The children's wrap width is what remains after the left and right padding.
            var p = Preferred(rect, axis == 1 && list.StretchChildren && width > 0 ? width - list.PaddingTotal(0) : 0f);
            main += UiListLayout.Get(p, axis);
            across = MathF.Max(across, UiListLayout.Get(p, cross));
            count++;
        }
        // Spacing lies only between children; without the guard an empty list would subtract one
        // gap. Three 40-high rows, spacing 4 and padding 10 give 120 + 8 + 20 = 148.
        if (count > 1)
            main += list.Spacing * (count - 1);
        return UiListLayout.Make(axis, main + list.PaddingTotal(axis), across + list.PaddingTotal(cross));
    }
}
