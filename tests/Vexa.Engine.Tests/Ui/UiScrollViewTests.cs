/*
 * Checks scrolling by wheel, drag and scroll bar, and how it affects what the pointer hits. Build
 * makes a vertical list whose rows are too tall for its viewport, and most tests send events to it
 * and read the position, which runs from 0 at the start to 1 at the end. Overflow is the content
 * size minus the viewport size, so the content is shifted by position times overflow. The last
 * test builds a sideways view by hand.
 */
using System.Numerics;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Tests.Ui;

public class UiScrollViewTests
{
    // A 300-unit-high viewport at (100, 100) holding ten 50-unit rows: 200 units of overflow.
    private static (UiScene Scene, UiScrollView Scroll, List<UiButton> Rows, UiButton Behind) Build()
    {
        var scene = new UiScene();
        // Fills the whole window and is created first, so it lies beneath the list and takes each
        // hit that the list lets through.
        var behind = scene.Control<UiButton>("Behind", 0, 0, 1280, 720);
        var scroll = UiFactory.ScrollList(scene.Root, "Ranking", spacing: 0);
        scroll.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300));
        var content = scroll.Content!;
        var rows = new List<UiButton>();
        // The rows are all created at (0, 0), and the list in the content stacks them, so row i
        // starts at y 100 + 50 * i before any scrolling.
        for (var i = 0; i < 10; i++)
            rows.Add(scene.Control<UiButton>($"Row{i}", 0, 0, 400, 50, content.Owner));
        return (scene, scroll, rows, behind);
    }

    [Fact]
    public void Rows_outside_the_viewport_cannot_be_hit()
    {
        var (scene, _, rows, behind) = Build();

        Assert.Same(rows[0].Rect, scene.Ui.Input.HitTest(new Vector2(200, 110)));
        Assert.Same(rows[5].Rect, scene.Ui.Input.HitTest(new Vector2(200, 390)));
        // Row 6 is laid out at y 400..450, below the viewport's bottom edge: what is behind gets the hit.
        Assert.Same(behind.Rect, scene.Ui.Input.HitTest(new Vector2(200, 420)));
    }

    [Fact]
    public void Wheel_scrolls_and_brings_hidden_rows_into_reach()
    {
        var (scene, scroll, rows, _) = Build();
        var clicked = -1;
        for (var i = 0; i < rows.Count; i++)
        {
            // A for loop shares one variable among all its closures, so without this copy each
            // handler would report 10, the value after the loop.
            var index = i;
            rows[i].Clicked += () => clicked = index;
        }

        scene.Send(UiInputEvent.Scroll(200, 200, -5));

        Assert.Equal(1f, scroll.VerticalPosition);
        Assert.Equal(200f, scroll.Overflow.Y);
        // Scrolled by 200, the last row sits at 100 + 450 - 200 = 350, so a click at y 390 lands
        // on it.
        scene.Click(200, 390);
        Assert.Equal(9, clicked);
        Assert.Equal(new UiBox(100, 350, 400, 50), rows[9].Rect.CanvasBox);
    }

    /// <summary>
    /// The drag goes up by 100 of the 200 units of overflow, which gives 0.5. Row 2 moves along
    /// with the pointer and is still under it at the release, so only the drag itself keeps the row
    /// from being clicked.
    /// </summary>
    [Fact]
    public void Dragging_the_content_scrolls_and_does_not_click_the_row_it_started_on()
    {
        var (scene, scroll, rows, _) = Build();
        var clicks = 0;
        rows[2].Clicked += () => clicks++;

        scene.Send(
            UiInputEvent.Down(200, 230),
            UiInputEvent.Move(200, 200),
            UiInputEvent.Move(200, 130),
            UiInputEvent.Up(200, 130));

        Assert.Equal(0.5f, scroll.VerticalPosition, 3);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_scroll_bar_follows_and_drives_the_view()
    {
        var (scene, scroll, _, _) = Build();
        var bar = scene.Control<UiScrollBar>("Bar", 500, 100, 20, 300);
        scroll.VerticalBar = bar;

        scroll.VerticalPosition = 0.25f;
        Assert.Equal(0.25f, bar.Value);
        // The handle shows the visible share of the content, 300 / 500 = 0.6.
        Assert.Equal(0.6f, bar.HandleSize, 3);

        // The handle is 180 units; pressing at the very bottom of the track moves it all the way down.
        scene.Send(UiInputEvent.Down(510, 399), UiInputEvent.Up(510, 399));
        Assert.Equal(1f, scroll.VerticalPosition);
    }

    /// <summary>
    /// With three rows left the content is 150 units high in a 300-unit viewport, so the overflow
    /// is zero and the wheel leaves the position at 0.
    /// </summary>
    [Fact]
    public void Content_that_fits_does_not_scroll()
    {
        var (scene, scroll, rows, _) = Build();
        for (var i = 3; i < rows.Count; i++)
            rows[i].Owner.SetSelfActive(false);

        scene.Send(UiInputEvent.Scroll(200, 200, -3));

        Assert.Equal(0f, scroll.VerticalPosition);
        Assert.Equal(Vector2.Zero, scroll.Overflow);
    }

    [Fact]
    public void Hover_moves_to_the_row_that_scrolls_under_a_still_pointer()
    {
        var (scene, _, rows, _) = Build();
        scene.Send(UiInputEvent.Move(200, 110));
        Assert.True(rows[0].IsHovered);

        // The pointer stays at y 110 while the content moves up by 200, which brings row 4 to y
        // 100. Hover has to be worked out again after the scroll, without waiting for a move.
        scene.Send(UiInputEvent.Scroll(200, 110, -5));

        Assert.False(rows[0].IsHovered);
        Assert.True(rows[4].IsHovered);
    }

    [Fact]
    public void A_sideways_view_scrolls_across_with_the_wheel()
    {
        var scene = new UiScene();
        var view = scene.Box("Strip", 0, 0, 200, 50);
        // The image gives the view something for the pointer to hit, so the wheel event can reach
        // it.
        view.Owner.Add<UiImage>();
        var scroll = view.Owner.Add<UiScrollView>();
        scroll.Vertical = false;
        scroll.Horizontal = true;
        var content = scene.World.Create("Content", view.Owner).Add<UiRect>();
        content.AnchorMin = Vector2.Zero;
        // The content takes its height from the view, and the content fit sets its width from the
        // tiles.
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        content.Owner.Add<Vexa.Engine.Ui.Layout.UiHorizontalList>();
        content.Owner.Add<Vexa.Engine.Ui.Layout.UiContentFit>().FitWidth = true;
        scroll.Content = content;
        var tiles = Enumerable.Range(0, 6).Select(i => scene.Box($"Tile{i}", 0, 0, 100, 50, content.Owner)).ToList();

        scene.Send(UiInputEvent.Scroll(100, 25, -1));

        // Six tiles of 100 make 600 units in a 200-unit view, so 400 overflow. One wheel step
        // moves 40 units, which is 0.1 of that and puts the first tile at -40.
        Assert.Equal(400f, scroll.Overflow.X);
        Assert.Equal(0.1f, scroll.HorizontalPosition, 3);
        Assert.Equal(-40f, tiles[0].CanvasBox.X, 3);
    }
}
