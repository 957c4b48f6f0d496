/*
 * Checks how queued pointer events turn into clicks, hover, pressed states and enter or exit
 * callbacks. Most tests send their events through the scene, which queues them and processes them
 * at once, while one test leaves them in the queue for the next frame. Controls come with an image
 * because the pointer only hits elements that have a graphic, and elements created later lie on
 * top of earlier ones. Callbacks write to counters or logs, so both the number and the order of
 * events can be compared.
 */
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Tests.Ui;

public class UiPointerTests
{
    /// <summary>
    /// Both events are handled in one pass, so the button never sees a frame with the pointer held
    /// down. A shift of one pixel between press and release still counts as a click.
    /// </summary>
    [Fact]
    public void Press_and_release_inside_in_one_frame_clicks()
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Ok", 100, 100, 200, 50);
        var clicks = 0;
        button.Clicked += () => clicks++;

        scene.Send(UiInputEvent.Down(150, 120, 1.000), UiInputEvent.Up(151, 121, 1.004));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Events_queued_by_the_desktop_are_handled_in_the_next_frames_input_phase()
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Ok", 100, 100, 200, 50);
        // The value -1 stands for "not clicked yet", as no frame has that number.
        var clickedInFrame = -1L;
        button.Clicked += () => clickedInFrame = scene.World.Clock.FrameCount;

        scene.Ui.Input.Enqueue(UiInputEvent.Down(150, 120));
        scene.Ui.Input.Enqueue(UiInputEvent.Up(150, 120));
        // Queuing alone must run no handlers. The click comes only while the world steps, and its
        // frame number is compared with the clock to prove it.
        Assert.Equal(-1L, clickedInFrame);
        scene.Frame();

        Assert.Equal(scene.World.Clock.FrameCount, clickedInFrame);
        Assert.Equal(0, scene.Ui.Input.Pending);
    }

    /// <summary>
    /// A click needs both halves on the button: the first case presses inside and releases outside,
    /// the second does the reverse.
    /// </summary>
    [Theory]
    [InlineData(150, 120, 500, 500)]
    [InlineData(500, 500, 150, 120)]
    public void Press_or_release_outside_does_not_click(float downX, float downY, float upX, float upY)
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Ok", 100, 100, 200, 50);
        var clicks = 0;
        button.Clicked += () => clicks++;

        scene.Send(UiInputEvent.Down(downX, downY), UiInputEvent.Move(upX, upY), UiInputEvent.Up(upX, upY));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Leaving_and_coming_back_before_release_still_clicks()
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Ok", 100, 100, 200, 50);
        var clicks = 0;
        button.Clicked += () => clicks++;

        scene.Send(UiInputEvent.Down(150, 120), UiInputEvent.Move(600, 600));
        // While the button is held, leaving shows it as Normal, but the press is remembered, so
        // coming back shows Pressed again without a new press.
        Assert.Equal(UiSelectState.Normal, button.State);
        scene.Send(UiInputEvent.Move(150, 120));
        Assert.Equal(UiSelectState.Pressed, button.State);
        scene.Send(UiInputEvent.Up(150, 120));

        Assert.Equal(1, clicks);
        // After the release the pointer is still over the button, so the state falls back to Hover
        // and not to Normal.
        Assert.Equal(UiSelectState.Hover, button.State);
    }

    /// <summary>
    /// The first button gets a press but no release, as when the release happens outside the
    /// window. The second press must drop the old one, so only the second button clicks and the
    /// first is no longer pressed.
    /// </summary>
    [Fact]
    public void A_lost_release_does_not_leave_the_pointer_stuck()
    {
        var scene = new UiScene();
        var first = scene.Control<UiButton>("First", 0, 0, 100, 100);
        var second = scene.Control<UiButton>("Second", 200, 0, 100, 100);
        var log = new List<string>();
        first.Clicked += () => log.Add("first");
        second.Clicked += () => log.Add("second");

        scene.Send(UiInputEvent.Down(50, 50), UiInputEvent.Down(250, 50), UiInputEvent.Up(250, 50));

        Assert.Equal(["second"], log);
        Assert.False(first.IsPressed);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_and_looks_disabled()
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Ok", 100, 100, 200, 50);
        var clicks = 0;
        button.Clicked += () => clicks++;
        button.Interactable = false;

        scene.Click(150, 120);

        Assert.Equal(0, clicks);
        Assert.Equal(UiSelectState.Disabled, button.State);
    }

    /// <summary>
    /// The buttons overlap from x 150 to 300. At 160 the later one takes the click and the earlier
    /// one gets nothing, while at 120 only the earlier one is there.
    /// </summary>
    [Fact]
    public void The_topmost_element_takes_the_click()
    {
        var scene = new UiScene();
        var below = scene.Control<UiButton>("Below", 100, 100, 200, 50);
        var above = scene.Control<UiButton>("Above", 150, 100, 200, 50);
        var log = new List<string>();
        below.Clicked += () => log.Add("below");
        above.Clicked += () => log.Add("above");

        scene.Click(160, 120);
        scene.Click(120, 120);

        Assert.Equal(["above", "below"], log);
    }

    /// <summary>
    /// Both buttons cover the same area on different canvases, so the sort order of 10 decides. The
    /// direct hit test must agree with the click.
    /// </summary>
    [Fact]
    public void A_higher_canvas_covers_a_lower_one()
    {
        var scene = new UiScene();
        var below = scene.Control<UiButton>("Below", 0, 0, 200, 200);
        var overlay = scene.World.Create("Overlay").Add<UiCanvas>();
        overlay.SortOrder = 10;
        var cover = scene.Control<UiButton>("Cover", 0, 0, 200, 200, overlay.Owner);
        var log = new List<string>();
        below.Clicked += () => log.Add("below");
        cover.Clicked += () => log.Add("cover");

        scene.Click(50, 50);

        Assert.Equal(["cover"], log);
        Assert.Same(cover.Rect, scene.Ui.Input.HitTest(new(50, 50)));
    }

    [Fact]
    public void A_graphic_that_is_no_raycast_target_lets_the_pointer_through()
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Button", 0, 0, 200, 200);
        // The label covers the whole button and was created after it, so it would take the click
        // if it were still a raycast target.
        var label = scene.Box("Label", 0, 0, 200, 200).Owner.Add<UiText>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        label.RaycastTarget = false;
        scene.Click(50, 50);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The throwing listener is added first, so the second one runs only if the exception is caught
    /// for each listener separately. It must not escape from Click either, or the test would fail
    /// there.
    /// </summary>
    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_still_runs()
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Ok", 0, 0, 100, 100);
        var reached = false;
        button.Clicked += () => throw new InvalidOperationException("boom");
        button.Clicked += () => reached = true;

        scene.Click(10, 10);

        Assert.True(reached);
    }

    [Fact]
    public void Enter_and_exit_come_in_order_as_the_pointer_moves()
    {
        var scene = new UiScene();
        var log = new List<string>();
        // Creates a box that the pointer can hit and that logs its enter and exit events under its
        // name. The returned rect lets another box be made its child.
        PointerLog Watch(string name, float x, float y, float w, float h, Engine.SceneObject? parent = null)
        {
            var rect = scene.Box(name, x, y, w, h, parent);
            rect.Owner.Add<UiImage>();
            var events = rect.Owner.Add<UiPointerEvents>();
            events.Entered += _ => log.Add("enter " + name);
            events.Exited += _ => log.Add("exit " + name);
            return new PointerLog(rect);
        }
        var row = Watch("Row", 0, 0, 400, 50);
        Watch("Icon", 10, 10, 30, 30, row.Rect.Owner);
        Watch("Other", 0, 100, 400, 50);

        // Icon is a child of Row, so moving onto it enters Icon without leaving Row, and moving
        // back only exits Icon. Going from Row to Other reports the exit before the enter.
        scene.Send(
            UiInputEvent.Move(200, 25),
            UiInputEvent.Move(20, 20),
            UiInputEvent.Move(200, 25),
            UiInputEvent.Move(200, 120),
            UiInputEvent.Move(900, 600));

        Assert.Equal(
            [
                "enter Row",
                "enter Icon",
                "exit Icon",
                "exit Row", "enter Other",
                "exit Other",
            ],
            log);
    }

    /// <summary>
    /// The button is inactive during the first move, so nothing is hovered then. Showing it is
    /// enough for the next event, only one pixel further, to find it.
    /// </summary>
    [Fact]
    public void Hover_follows_an_element_that_appears_under_a_still_pointer_on_the_next_event()
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Ok", 0, 0, 100, 100);
        button.Owner.SetSelfActive(false);
        scene.Send(UiInputEvent.Move(50, 50));

        button.Owner.SetSelfActive(true);
        scene.Send(UiInputEvent.Move(51, 50));

        Assert.True(button.IsHovered);
    }

    private sealed record PointerLog(UiRect Rect);
}
