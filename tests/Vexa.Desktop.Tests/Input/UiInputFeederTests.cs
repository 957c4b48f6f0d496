/*
 * Checks the way from raw window events to the UI controls. Feed hands a batch to the feeder and
 * then has the UI system process it, so the asserts see the finished result in a button's click
 * count or a field's text and selection. Button and Field build the control under test on a canvas
 * of its own in the test's world. The last test looks at the key code mapping alone.
 */
using Vexa.Desktop.Input;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;

namespace Vexa.Desktop.Tests.Input;

public sealed class UiInputFeederTests
{
    private readonly World _world = new();
    private readonly UiSystem _ui;
    private readonly UiInputFeeder _feeder;

    public UiInputFeederTests()
    {
        _ui = UiSystem.Of(_world);
        _ui.SetWindowSize(1280, 720);
        _feeder = new UiInputFeeder(_ui);
    }

    private UiButton Button()
    {
        var canvas = UiFactory.Canvas(_world, "Canvas");
        var button = UiFactory.Button(canvas.Owner, "Play", "Play");
        // The pointer tests press at (150, 120), which must stay within this 200 by 50 button
        // placed at (100, 100). If the two drift apart, the right-button test would still pass,
        // but only because it misses the button.
        button.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(200, 50));
        return button;
    }

    private UiInputField Field()
    {
        var canvas = UiFactory.Canvas(_world, "Canvas");
        var field = UiFactory.InputField(canvas.Owner, "Name", "Name");
        // Key and text events carry no target, so the field needs the focus before anything is
        // fed.
        field.Focus();
        return field;
    }

    private void Feed(params RawInputEvent[] events)
    {
        _feeder.Feed([.. events], time: 1.0);
        // Must follow the feeder in the same call, since the asserts run straight after Feed
        // returns.
        _ui.Input.Process();
    }

    [Fact]
    public void A_press_and_release_seen_in_one_frame_click_once()
    {
        var button = Button();
        var clicks = 0;
        button.Clicked += () => clicks++;

        Feed(
            new RawInputEvent(UiInputEventKind.PointerMove, 150, 120),
            new RawInputEvent(UiInputEventKind.PointerDown, 150, 120, Button: 0),
            new RawInputEvent(UiInputEventKind.PointerUp, 150, 120, Button: 0));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_right_button_press_does_not_click()
    {
        var button = Button();
        var clicks = 0;
        button.Clicked += () => clicks++;

        Feed(
            new RawInputEvent(UiInputEventKind.PointerMove, 150, 120),
            new RawInputEvent(UiInputEventKind.PointerDown, 150, 120, Button: 1),
            new RawInputEvent(UiInputEventKind.PointerUp, 150, 120, Button: 1));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Every_typed_character_of_a_slow_frame_reaches_the_field_in_order()
    {
        var field = Field();
        // One event per Unicode code point, not per char: the emoji is two UTF-16 chars but a
        // single event, and the field has to turn it back into both.
        var typed = "Zoë 🙂 Łódź".EnumerateRunes().Select(r => new RawInputEvent(UiInputEventKind.Text, Codepoint: r.Value)).ToArray();

        Feed(typed);

        Assert.Equal("Zoë 🙂 Łódź", field.Text);
    }

    /// <summary>
    /// The first three are control characters. 0xD800 is a lone surrogate and 0x110000 is one past
    /// the last Unicode code point, so neither can be turned into text.
    /// </summary>
    [Theory]
    [InlineData(0x08)]
    [InlineData(0x1B)]
    [InlineData(0x7F)]
    [InlineData(0xD800)]
    [InlineData(0x110000)]
    public void Control_characters_and_invalid_codepoints_are_not_typed(int codepoint)
    {
        var field = Field();

        Feed(new RawInputEvent(UiInputEventKind.Text, Codepoint: codepoint));

        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Control_held_while_pressing_a_selects_the_whole_field()
    {
        var field = Field();
        field.Insert("hello");

        // The press of 65 carries Control itself, as a real chord does. Selecting all of "hello"
        // gives start 0 and end 5.
        Feed(
            new RawInputEvent(UiInputEventKind.KeyDown, Key: KeyMap.LeftControl),
            new RawInputEvent(UiInputEventKind.KeyDown, Key: 65, Mods: KeyMods.Control),
            new RawInputEvent(UiInputEventKind.KeyUp, Key: 65, Mods: KeyMods.Control),
            new RawInputEvent(UiInputEventKind.KeyUp, Key: KeyMap.LeftControl, Mods: KeyMods.Control));

        Assert.Equal((0, 5), (field.SelectionStart, field.SelectionEnd));
    }

    [Fact]
    public void Held_backspace_repeats()
    {
        var field = Field();
        field.Insert("abcd");

        // One press and two repeats delete three characters, "abcd" to "a"; the release deletes
        // none.
        Feed(
            new RawInputEvent(UiInputEventKind.KeyDown, Key: 259),
            new RawInputEvent(UiInputEventKind.KeyRepeat, Key: 259),
            new RawInputEvent(UiInputEventKind.KeyRepeat, Key: 259),
            new RawInputEvent(UiInputEventKind.KeyUp, Key: 259));

        Assert.Equal("a", field.Text);
    }

    /// <summary>
    /// Two codes share Enter, and a key without a UI meaning of its own falls back to Other instead
    /// of failing.
    /// </summary>
    [Theory]
    [InlineData(258, Vexa.Engine.Ui.Input.UiKey.Tab)]
    [InlineData(257, Vexa.Engine.Ui.Input.UiKey.Enter)]
    [InlineData(335, Vexa.Engine.Ui.Input.UiKey.Enter)]
    [InlineData(268, Vexa.Engine.Ui.Input.UiKey.Home)]
    [InlineData(269, Vexa.Engine.Ui.Input.UiKey.End)]
    [InlineData(86, Vexa.Engine.Ui.Input.UiKey.V)]
    [InlineData(290, Vexa.Engine.Ui.Input.UiKey.Other)]
    public void Window_key_codes_map_to_the_ui_keys(int code, Vexa.Engine.Ui.Input.UiKey key) =>
        Assert.Equal(key, KeyMap.ToUi(code));
}
