/*
 * Checks how anchors, pivots, scales, lists and content fitting become boxes, and when that work
 * is redone. Tests build elements in a fresh scene, then let the layout run through
 * UiLayout.Rebuild, a read of the draw list or a stepped frame, and compare boxes. CanvasBox is in
 * canvas units with y growing downwards, and PixelBox is the same box multiplied by the canvas
 * scale factor. The layout version counts recomputations, so tests of caching compare it before
 * and after a change.
 */
using System.Numerics;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Layout;

namespace Vexa.Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// The scale is 1 at 1280 by 720. By default the width and height ratios are blended as a
    /// geometric mean: 1920 by 720 gives 1.5 and 1, so the factor is the square root of 1.5, about
    /// 1.2247, and not the plain average 1.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 720, 1.224745f)]
    public void Scale_factor_matches_width_and_height_halfway(float width, float height, float expected)
    {
        var scene = new UiScene(width, height);

        // Reading the draw list brings the layout up to date, and the scale factor is checked
        // after that.
        _ = scene.Canvas.DrawList;

        Assert.Equal(expected, scene.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// Match 0 follows the width and 1 follows the height. In the last row the ratios differ, 1 for
    /// the width and 2 for the height, so the expected 2 can only come from the height.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280f, 720f, 1f)]
    [InlineData(0f, 2560f, 1440f, 2f)]
    [InlineData(1f, 1280f, 1440f, 2f)]
    public void Match_factor_picks_the_axis(float match, float width, float height, float expected)
    {
        var scene = new UiScene(width, height);
        scene.Canvas.Match = match;

        _ = scene.Canvas.DrawList;

        Assert.Equal(expected, scene.Canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]
    public void Anchors_and_pivots_place_elements_at_any_window_size(float width, float height)
    {
        var scene = new UiScene(width, height);
        var topLeft = scene.Box("TopLeft", 10, 20, 100, 50);
        var bottomRight = scene.World.Create("BottomRight", scene.Root).Add<UiRect>();
        // Anchor and pivot are both the bottom-right corner, so the negative offset moves the
        // element inwards. Its left edge is w - 10 - 200 and its top edge h - 10 - 40.
        bottomRight.Place(Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(200, 40));
        var centre = scene.World.Create("Centre", scene.Root).Add<UiRect>();
        centre.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(300, 100));
        var filled = scene.World.Create("Filled", scene.Root).Add<UiRect>();
        filled.Stretch(left: 10, top: 20, right: 30, bottom: 40);

        UiLayout.Rebuild(topLeft);
        // Dividing the window by the scale gives the canvas size in units. At 1920 by 1080 the
        // scale is 1.5, so the canvas measures 1280 by 720 and the top-left box covers pixels 15,
        // 30, 150, 75.
        var k = scene.Canvas.ScaleFactor;
        var w = width / k;
        var h = height / k;

        AssertBox(new UiBox(10, 20, 100, 50), topLeft.CanvasBox);
        AssertBox(new UiBox(w - 210, h - 50, 200, 40), bottomRight.CanvasBox);
        // The pivot is the centre, so half the size is taken off on each axis, and the offset of
        // 30 moves the box down.
        AssertBox(new UiBox(w / 2 - 150, h / 2 + 30 - 50, 300, 100), centre.CanvasBox);
        AssertBox(new UiBox(10, 20, w - 40, h - 60), filled.CanvasBox);
        AssertBox(new UiBox(10 * k, 20 * k, 100 * k, 50 * k), topLeft.PixelBox);
        AssertBox(new UiBox(width - 210 * k, height - 50 * k, 200 * k, 40 * k), bottomRight.PixelBox);
    }

    /// <summary>
    /// Scaling works around the pivot: the 400 by 200 panel halves to 200 by 100 centred on (300,
    /// 200), so it starts at (200, 150). The child's offset and size are halved too, giving 200 +
    /// 20 / 2 = 210 and 150 + 10 / 2 = 155.
    /// </summary>
    [Fact]
    public void Children_follow_their_parent_and_its_scale()
    {
        var scene = new UiScene();
        var panel = scene.Box("Panel", 100, 100, 400, 200);
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.AnchoredPosition = new Vector2(300, 200);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var child = scene.Box("Child", 20, 10, 100, 40, panel.Owner);

        UiLayout.Rebuild(panel);

        AssertBox(new UiBox(200, 150, 200, 100), panel.CanvasBox);
        AssertBox(new UiBox(210, 155, 50, 20), child.CanvasBox);
    }

    [Fact]
    public void World_position_can_be_set_under_a_scaled_parent()
    {
        var scene = new UiScene();
        var panel = scene.Box("Panel", 0, 0, 400, 400);
        panel.LocalScale = new Vector3(2, 2, 1);
        var window = scene.Box("Window", 10, 10, 50, 50, panel.Owner);
        window.Pivot = new Vector2(0.5f, 0.5f);

        // The world position is that of the pivot, here the window's centre. The setter has to
        // undo the parent's scale of 2 for the value to read back unchanged.
        window.WorldPosition = new Vector3(300, 250, 0);

        Assert.Equal(new Vector3(300, 250, 0), window.WorldPosition);
        // The 50-unit window appears 100 units wide under the doubled parent, so its corner lies
        // 50 units from its centre.
        Assert.Equal(new Vector2(300 - 50, 250 - 50), window.CanvasBox.Position);
    }

    [Fact]
    public void Layout_is_recomputed_only_after_a_change()
    {
        var scene = new UiScene();
        var box = scene.Box("Box", 0, 0, 10, 10);
        _ = scene.Canvas.DrawList;
        var version = scene.Ui.LayoutVersion;

        _ = scene.Canvas.DrawList;
        // The size is already (10, 10). Assigning an equal value must not mark the layout as
        // changed, and neither must reading a world position.
        box.SizeDelta = new Vector2(10, 10);
        _ = box.WorldPosition;
        Assert.Equal(version, scene.Ui.LayoutVersion);

        box.SizeDelta = new Vector2(20, 10);
        _ = scene.Canvas.DrawList;
        Assert.Equal(version + 1, scene.Ui.LayoutVersion);
        Assert.Equal(20, box.CanvasBox.Width);

        // A new window size counts as a change even though no element was touched.
        scene.Ui.SetWindowSize(640, 360);
        _ = scene.Canvas.DrawList;
        Assert.Equal(version + 2, scene.Ui.LayoutVersion);
    }

    [Fact]
    public void Moving_an_element_to_another_parent_is_noticed_by_the_next_frame()
    {
        var scene = new UiScene();
        var left = scene.Box("Left", 0, 0, 100, 100);
        var right = scene.Box("Right", 500, 0, 100, 100);
        var row = scene.Box("Row", 10, 10, 20, 20, left.Owner);
        // This read lays the row out under its first parent, so the later 510 shows that the
        // cached box was replaced.
        Assert.Equal(10, row.CanvasBox.X);

        // The local offset of 10 is kept across the move, so the row ends up at 500 + 10.
        row.Owner.SetParent(right.Owner);
        scene.Frame();

        Assert.Equal(510, row.CanvasBox.X);
        // The row is now the last child of the last element, and the draw list follows tree order,
        // so it comes at the very end.
        Assert.Same(row, scene.Canvas.DrawList[^1].Rect);
    }

    /// <summary>
    /// The object is created without a rect and the label is added while it is inactive. It still
    /// gets a rect of 100 by 100 in the middle of the canvas: 640 - 50 = 590 and 360 - 50 = 310.
    /// </summary>
    [Fact]
    public void A_label_added_to_a_hidden_object_shows_up_once_the_object_is_shown()
    {
        var scene = new UiScene();
        var obj = scene.World.Create("Later", scene.Root);
        obj.SetSelfActive(false);
        var label = obj.Add<UiText>();
        label.Text = "hello";

        obj.SetSelfActive(true);
        scene.Frame();

        Assert.Contains(scene.Canvas.DrawList, item => item.Graphic == label);
        Assert.Equal(new UiBox(590, 310, 100, 100), label.Rect.CanvasBox);
    }

    /// <summary>
    /// Without a canvas above it, a button refuses even a click made from code, and Click reports
    /// that by returning false.
    /// </summary>
    [Fact]
    public void A_control_moved_out_of_every_canvas_is_no_longer_usable()
    {
        var scene = new UiScene();
        var button = scene.Control<Vexa.Engine.Ui.Controls.UiButton>("Ok", 0, 0, 100, 40);
        Assert.True(button.IsUsable);

        button.Owner.SetParent(null);
        scene.Frame();

        Assert.Null(button.Rect.Canvas);
        Assert.False(button.IsUsable);
        Assert.False(button.Click());
    }

    /// <summary>
    /// Elements without a graphic have entries too. Hiding the panel also removes Inner, whose own
    /// active flag was not changed.
    /// </summary>
    [Fact]
    public void Inactive_elements_leave_the_draw_list()
    {
        var scene = new UiScene();
        var panel = scene.Box("Panel", 0, 0, 100, 100);
        scene.Box("Inner", 0, 0, 10, 10, panel.Owner);
        Assert.Equal(3, scene.Canvas.DrawList.Count);

        panel.Owner.SetSelfActive(false);

        Assert.Single(scene.Canvas.DrawList);
    }

    [Fact]
    public void Vertical_list_stacks_rows_and_content_fit_grows_to_hold_them()
    {
        var scene = new UiScene();
        var content = scene.World.Create("Content", scene.Root).Add<UiRect>();
        // The anchors span the full width along the top edge, so the size delta of -200 makes the
        // content 1280 - 200 = 1080 wide, and the centred pivot leaves 100 units on each side.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(-200, 0);
        var list = content.Owner.Add<UiVerticalList>();
        list.Spacing = 4;
        list.Padding = new UiPadding(10, 8, 10, 8);
        content.Owner.Add<UiContentFit>();
        var rows = Enumerable.Range(0, 3).Select(i => scene.Box($"Row{i}", 0, 0, 50, 30, content.Owner)).ToList();
        var hidden = scene.Box("Hidden", 0, 0, 50, 30, content.Owner);
        // An inactive child takes neither a row nor a gap, which is why the expected height has 3
        // gaps for 4 visible children.
        hidden.Owner.SetSelfActive(false);
        var tall = scene.Box("Tall", 0, 0, 50, 30, content.Owner);
        // The preferred height wins over the element's own height of 30.
        tall.Owner.Add<UiLayoutSize>().PreferredHeight = 60;

        UiLayout.Rebuild(content);

        // The height adds up to 178: padding 8 + 8, rows 90 + 60 and gaps 12. Rows are stretched
        // to the width inside the padding, 1080 - 20 = 1060, and each starts 30 + 4 units below
        // the one before.
        AssertBox(new UiBox(100, 0, 1080, 8 + 30 * 3 + 60 + 4 * 3 + 8), content.CanvasBox);
        AssertBox(new UiBox(110, 8, 1060, 30), rows[0].CanvasBox);
        AssertBox(new UiBox(110, 42, 1060, 30), rows[1].CanvasBox);
        AssertBox(new UiBox(110, 76, 1060, 30), rows[2].CanvasBox);
        AssertBox(new UiBox(110, 110, 1060, 60), tall.CanvasBox);
    }

    /// <summary>
    /// With stretching off, children keep their heights and are centred across the bar: A gets (40
    /// - 20) / 2 = 10 above it and B fills the height. B starts after A and the gap, at 100 + 10.
    /// </summary>
    [Fact]
    public void Horizontal_list_keeps_child_heights_when_not_stretching()
    {
        var scene = new UiScene();
        var bar = scene.Box("Bar", 0, 0, 500, 40);
        var list = bar.Owner.Add<UiHorizontalList>();
        list.Spacing = 10;
        list.StretchChildren = false;
        list.ChildAlignment = UiAlign.Center;
        var a = scene.Box("A", 0, 0, 100, 20, bar.Owner);
        var b = scene.Box("B", 0, 0, 50, 40, bar.Owner);

        UiLayout.Rebuild(bar);

        AssertBox(new UiBox(0, 10, 100, 20), a.CanvasBox);
        AssertBox(new UiBox(110, 0, 50, 40), b.CanvasBox);
    }

    /// <summary>
    /// Tags take no room, so "&lt;b&gt;abcd&lt;/b&gt;" measures as 4 bold characters of 0.6 times
    /// the font size, 48 units. Plain characters take 0.55 times, so 8 of them make 88. A line is
    /// 1.2 times the font size high.
    /// </summary>
    [Fact]
    public void Content_fit_on_a_label_follows_its_text()
    {
        var scene = new UiScene();
        var label = scene.Box("Label", 0, 0, 10, 10).Owner.Add<UiText>();
        label.FontSize = 20;
        label.Owner.Add<UiContentFit>().FitWidth = true;

        label.Text = "<b>abcd</b>";
        UiLayout.Rebuild(label);
        var four = label.Rect.CanvasBox;
        label.Text = "abcdabcd";
        UiLayout.Rebuild(label);

        Assert.Equal(4 * 20 * 0.6f, four.Width, 3);
        Assert.Equal(24, four.Height, 3);
        Assert.Equal(8 * 20 * 0.55f, label.Rect.CanvasBox.Width, 3);
    }

    [Fact]
    public void A_wrapping_label_that_fits_its_height_grows_a_line_per_wrap()
    {
        var scene = new UiScene();
        var content = scene.Box("Ticket", 0, 0, 110, 0);
        content.Owner.Add<UiVerticalList>();
        content.Owner.Add<UiContentFit>();
        var message = scene.Box("Message", 0, 0, 0, 0, content.Owner).Owner.Add<UiText>();
        message.FontSize = 10; // 5.5 units a character: 20 characters to a 110-unit line
        message.Owner.Add<UiContentFit>();

        // This is 21 characters, one more than a line holds, so it wraps onto a second line and
        // the height is 2 * 12 = 24.
        message.Text = "AWAITING FOR REPLY...";
        UiLayout.Rebuild(message);
        var wrapped = message.Rect.CanvasBox.Height;
        // Rebuilding the message also resizes the list that contains it. Both heights are kept
        // here because the second rebuild changes them.
        var ticket = content.CanvasBox.Height;
        message.WordWrap = false;
        UiLayout.Rebuild(message);

        Assert.Equal(24, wrapped, 3);
        Assert.Equal(12, message.Rect.CanvasBox.Height, 3);
        Assert.Equal(24, ticket, 3);
        Assert.Equal(12, content.CanvasBox.Height, 3);
    }

    /// <summary>
    /// Compares with a tolerance of 0.01, since dividing and multiplying by the scale factor leaves
    /// small rounding errors.
    /// </summary>
    private static void AssertBox(UiBox expected, UiBox actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
