/*
 * Checks which control has the keyboard and how Tab moves it. Tests place controls at known spots
 * in a UiScene, send keys and read Focus.Focused. Tab order goes by TabIndex first and screen
 * position after that, and wraps at both ends. The later tests cover what focus leads to: key
 * presses acting on the control, focus being lost with it and a list scrolling to show it.
 */
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Tests.Ui;

public class UiFocusTests
{
    [Fact]
    public void Tab_follows_the_screen_top_to_bottom_then_left_to_right()
    {
        var scene = new UiScene();
        // Made out of screen order on purpose.
        var password = scene.Control<UiInputField>("Password", 100, 200, 300, 40);
        var remember = scene.Control<UiToggle>("Remember", 420, 102, 30, 30);
        var user = scene.Control<UiInputField>("User", 100, 100, 300, 40);
        var signIn = scene.Control<UiButton>("SignIn", 100, 300, 300, 40);
        var seen = new List<string>();

        // Nothing has focus at first, so the first Tab goes to the top control. The fifth goes
        // past the last one and wraps to User.
        for (var i = 0; i < 5; i++)
        {
            scene.Key(UiKey.Tab);
            seen.Add(scene.Ui.Focus.Focused!.Owner.Name);
        }

        Assert.Equal(["User", "Remember", "Password", "SignIn", "User"], seen);
        _ = (password, remember, user, signIn);
    }

    [Fact]
    public void Shift_tab_goes_backwards_and_wraps()
    {
        var scene = new UiScene();
        scene.Control<UiInputField>("A", 0, 0, 100, 30);
        scene.Control<UiInputField>("B", 0, 50, 100, 30);
        var c = scene.Control<UiInputField>("C", 0, 100, 100, 30);
        c.Focus();

        scene.Key(UiKey.Tab, UiModifiers.Shift);
        Assert.Equal("B", scene.Ui.Focus.Focused!.Owner.Name);
        scene.Key(UiKey.Tab, UiModifiers.Shift);
        // The first of these two steps goes from B to A, and the second wraps from A to C.
        scene.Key(UiKey.Tab, UiModifiers.Shift);
        Assert.Equal("C", scene.Ui.Focus.Focused!.Owner.Name);
    }

    [Fact]
    public void Tab_index_comes_before_screen_order_and_unusable_controls_are_skipped()
    {
        var scene = new UiScene();
        // Top keeps the default TabIndex and comes after the controls with 1 and 2, though it is
        // highest on the screen.
        scene.Control<UiInputField>("Top", 0, 0, 100, 30);
        scene.Control<UiInputField>("Second", 0, 50, 100, 30).TabIndex = 2;
        scene.Control<UiInputField>("First", 0, 100, 100, 30).TabIndex = 1;
        // The last three controls are left out for different reasons: not interactable, inactive
        // owner and TabStop off.
        scene.Control<UiInputField>("Disabled", 0, 150, 100, 30).Interactable = false;
        scene.Control<UiInputField>("Hidden", 0, 200, 100, 30).Owner.SetSelfActive(false);
        scene.Control<UiButton>("NoStop", 0, 250, 100, 30).TabStop = false;

        var order = scene.Ui.Focus.TabOrder().Select(s => s.Owner.Name).ToList();

        Assert.Equal(["First", "Second", "Top"], order);
    }

    [Fact]
    public void Focus_is_dropped_when_the_control_goes_away()
    {
        var scene = new UiScene();
        var field = scene.Control<UiInputField>("Field", 0, 0, 100, 30);
        field.Focus();

        field.Owner.SetSelfActive(false);

        // Focus must read as null right after the owner is deactivated, with no input sent in
        // between.
        Assert.Null(scene.Ui.Focus.Focused);
    }

    [Fact]
    public void Enter_and_space_press_a_focused_button_and_flip_a_toggle()
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Go", 0, 0, 100, 30);
        var toggle = scene.Control<UiToggle>("Remember", 0, 50, 30, 30);
        var clicks = 0;
        button.Clicked += () => clicks++;

        button.Focus();
        scene.Key(UiKey.Enter);
        // A held Enter sends repeats, and these must not press the button again, so the count
        // stays at 1.
        scene.Send(UiInputEvent.KeyRepeat(UiKey.Enter));
        toggle.Focus();
        scene.Key(UiKey.Space);

        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Tab_onto_a_field_scrolled_out_of_its_list_scrolls_it_into_view()
    {
        var scene = new UiScene();
        var list = Engine.Ui.UiFactory.ScrollList(scene.Root, "Form", spacing: 0);
        // The list sits in the canvas corner and is 100 high, so its visible part spans 0 to 100
        // in canvas units, the range checked below.
        list.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(0, 0), new(300, 100));
        var fields = Enumerable.Range(0, 6)
            .Select(i => Engine.Ui.UiFactory.InputField(list.Content!.Owner, $"Field{i}", $"Field {i}"))
            .ToList();
        // Starting at field 2, two Tabs reach field 4.
        fields[2].Focus();

        scene.Key(UiKey.Tab);
        scene.Key(UiKey.Tab);

        Assert.Same(fields[4], scene.Ui.Focus.Focused);
        var box = fields[4].Rect.CanvasBox;
        Assert.True(box.Top >= 0 && box.Bottom <= 100, $"field 4 at {box}");
        // The position alone doesn't prove that the field can be reached; the hit test shows that
        // a pointer at its centre gets this field and nothing else.
        Assert.Same(fields[4].Rect, scene.Ui.Input.HitTest(box.Center));
    }
}
