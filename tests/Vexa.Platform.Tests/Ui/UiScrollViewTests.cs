/*
 * Checks scrolling through real input events: hit tests, wheel, dragging and a linked scroll bar.
 * Build makes a fresh scene for each test, with rows in a clipped view and a button behind it, and
 * the tests then send events at canvas positions. Row i starts at y = 100 + 50 * i while
 * unscrolled, and the expected numbers follow from that.
 */
using System.Numerics;
using Vexa.Platform.Engine.Ui;
using Vexa.Platform.Engine.Ui.Controls;
using Vexa.Platform.Engine.Ui.Input;
using Vexa.Platform.Engine.Ui.Layout;

namespace Vexa.Platform.Tests.Ui;

public class UiScrollViewTests
{
    // A 300-unit-high viewport at (100, 100) holding ten 50-unit rows: 200 units of overflow.
    private static (UiScene Scene, UiScrollView Scroll, List<UiButton> Rows, UiButton Behind) Build()
    {
        var scene = new UiScene();
        // Covers the whole canvas and is created before the view, so it gets any hit the view does
        // not take.
        var behind = scene.Control<UiButton>("Behind", 0, 0, 1280, 720);
        var view = scene.Box("Ranking", 100, 100, 400, 300);
        view.Owner.Add<UiImage>();
        var scroll = view.Owner.Add<UiScrollView>();
        var content = scene.World.Create("Content", view.Owner).Add<UiRect>();
        content.AnchorMin = Vector2.Zero;
        // The anchors stretch the content across the viewport's width along its top edge; its
        // height comes from the rows through UiContentFit.
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        content.Owner.Add<UiVerticalList>();
        content.Owner.Add<UiContentFit>();
        scroll.Content = content;
        var rows = new List<UiButton>();
        for (var i = 0; i < 10; i++)
            rows.Add(scene.Control<UiButton>($"Row{i}", 0, 0, 400, 50, content.Owner));
        return (scene, scroll, rows, behind);
    }

    [Fact]
    public void Rows_outside_the_viewport_cannot_be_hit()
    {
        var (scene, _, rows, behind) = Build();

        Assert.Same(rows[0].Rect, scene.Ui.Input.HitTest(new Vector2(200, 110)));
        // Row 5 covers y 350 to 400 and is the last one inside the viewport.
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
            // Each handler needs its own copy, because the lambdas would otherwise share i and all
            // report 10.
            var index = i;
            rows[i].Clicked += () => clicked = index;
        }

        scene.Send(UiInputEvent.Scroll(200, 200, -5));

        Assert.Equal(1f, scroll.VerticalPosition);
        Assert.Equal(200f, scroll.Overflow.Y);
        scene.Click(200, 390);
        // Scrolled by the full 200 units, row 9 moves from y 550 to 350, so a click at 390 lands
        // on it.
        Assert.Equal(9, clicked);
        Assert.Equal(new UiBox(100, 350, 400, 50), rows[9].Rect.CanvasBox);
    }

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

        // The pointer moved 100 units of the 200 that overflow. Row 2 moved with it and is still
        // under the pointer at release, so it is the drag that must prevent the click.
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
        // The handle shows the visible share of the content: 300 of 500 units.
        Assert.Equal(0.6f, bar.HandleSize, 3);

        // The handle is 180 units; pressing at the very bottom of the track moves it all the way down.
        scene.Send(UiInputEvent.Down(510, 399), UiInputEvent.Up(510, 399));
        Assert.Equal(1f, scroll.VerticalPosition);
    }

    [Fact]
    public void Content_that_fits_does_not_scroll()
    {
        var (scene, scroll, rows, _) = Build();
        // Three rows of 50 units remain, which fit in 300, so inactive rows must not count towards
        // the content's height.
        for (var i = 3; i < rows.Count; i++)
            rows[i].Owner.SetSelfActive(false);

        scene.Send(UiInputEvent.Scroll(200, 200, -3));

        Assert.Equal(0f, scroll.VerticalPosition);
        Assert.Equal(Vector2.Zero, scroll.Overflow);
    }
}
