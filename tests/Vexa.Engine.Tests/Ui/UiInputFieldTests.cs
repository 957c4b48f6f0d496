/*
 * Checks how a text field turns pointer, key and typed-text events into text, caret, selection and
 * callbacks. Each test builds its own scene through the Field helper, feeds events with the
 * scene's Send, Click, Key and Type, and then reads the field straight away without stepping a
 * frame. Typed text and keys need focus first, which comes from a click inside the field or from a
 * call to Focus. Tests that place the caret by pointer also attach a label, because the character
 * widths come from its font size. The window stays at its default size, so one canvas unit is one
 * pixel.
 */
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;
using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Tests.Ui;

public class UiInputFieldTests
{
    /// <summary>
    /// Puts the field at x 100 to 400 and y 100 to 140, which the pointer coordinates in the tests
    /// rely on. A limit of 0 leaves the length uncapped.
    /// </summary>
    private static (UiScene Scene, UiInputField Field) Field(UiContentType type = UiContentType.Standard, int limit = 0)
    {
        var scene = new UiScene();
        var field = scene.Control<UiInputField>("UserName", 100, 100, 300, 40);
        field.ContentType = type;
        field.CharacterLimit = limit;
        return (scene, field);
    }

    /// <summary>
    /// All eight events go through one Process call, so the order of the queue alone decides the
    /// result. A key repeat deletes just like a first press, and the two-character "xy" raises one
    /// change, not two.
    /// </summary>
    [Fact]
    public void Typed_text_reaches_the_focused_field_in_order_within_one_frame()
    {
        var (scene, field) = Field();
        var changes = new List<string>();
        field.ValueChanged += changes.Add;

        scene.Send(
            UiInputEvent.Down(150, 120), UiInputEvent.Up(150, 120),
            UiInputEvent.Typed("a"), UiInputEvent.Typed("b"), UiInputEvent.Typed("c"),
            UiInputEvent.KeyDown(UiKey.Backspace), UiInputEvent.KeyRepeat(UiKey.Backspace),
            UiInputEvent.Typed("xy"));

        Assert.Equal("axy", field.Text);
        Assert.Equal(["a", "ab", "abc", "ab", "a", "axy"], changes);
    }

    [Fact]
    public void Text_goes_nowhere_without_focus()
    {
        var (scene, field) = Field();

        scene.Type("lost?");

        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// The field is already full at 8 characters. The paste first removes the selected "pl", which
    /// leaves 6 characters and room for 2, so "NI" goes in ahead of "ayer01" and the caret stops
    /// after it.
    /// </summary>
    [Fact]
    public void Selection_with_shift_and_paste_replace_part_of_the_text()
    {
        var (scene, field) = Field(limit: 8);
        field.Text = "player01";
        scene.Ui.Clipboard.SetText("NINJA_WARRIOR");
        field.Focus();

        scene.Key(UiKey.Home);
        scene.Key(UiKey.Right, UiModifiers.Shift);
        scene.Key(UiKey.Right, UiModifiers.Shift);
        scene.Key(UiKey.V, UiModifiers.Control);

        // Two characters were selected, so only two of the pasted ones fit the limit of 8.
        Assert.Equal("NIayer01", field.Text);
        Assert.Equal(2, field.Caret);
    }

    /// <summary>
    /// Focusing from code leaves the caret at the end of the text, so Control+Shift+Left picks up
    /// the last word, "world".
    /// </summary>
    [Fact]
    public void Copy_and_cut_go_through_the_clipboard()
    {
        var (scene, field) = Field();
        field.Text = "hello world";
        field.Focus();

        scene.Key(UiKey.Left, UiModifiers.Shift | UiModifiers.Control);
        scene.Key(UiKey.C, UiModifiers.Control);
        Assert.Equal("world", scene.Ui.Clipboard.GetText());

        scene.Key(UiKey.A, UiModifiers.Control);
        scene.Key(UiKey.X, UiModifiers.Control);
        Assert.Equal("", field.Text);
        Assert.Equal("hello world", scene.Ui.Clipboard.GetText());
    }

    /// <summary>
    /// The typed text contains "&lt;b&gt;" on purpose. The mask has one star for each of the 8 raw
    /// characters, and once revealed the label must show the tag literally and not treat it as
    /// markup.
    /// </summary>
    [Fact]
    public void A_password_is_shown_masked_unless_asked_and_never_copied()
    {
        var (scene, field) = Field(UiContentType.Password);
        var label = scene.Box("Text", 0, 0, 300, 40, field.Owner).Owner.Add<UiText>();
        field.TextLabel = label;
        field.Focus();
        scene.Type("s3cr<b>t");

        Assert.Equal("s3cr<b>t", field.Text);
        Assert.Equal("********", field.DisplayText);
        Assert.Equal("********", label.VisibleText);

        // The "before" marker shows that neither copy nor cut writes to the clipboard. Cut must
        // also leave the text alone, or the user would lose a password that was never stored
        // anywhere.
        scene.Ui.Clipboard.SetText("before");
        scene.Key(UiKey.A, UiModifiers.Control);
        scene.Key(UiKey.C, UiModifiers.Control);
        scene.Key(UiKey.X, UiModifiers.Control);
        Assert.Equal("before", scene.Ui.Clipboard.GetText());
        Assert.Equal("s3cr<b>t", field.Text);

        field.ShowPassword = true;
        Assert.Equal("s3cr<b>t", field.DisplayText);
        Assert.Equal("s3cr<b>t", label.VisibleText);
    }

    /// <summary>
    /// The hint label is blanked and refilled by the text setter itself, so it is right without a
    /// frame or a layout pass in between.
    /// </summary>
    [Fact]
    public void Placeholder_shows_only_while_empty()
    {
        var (scene, field) = Field();
        var placeholder = scene.Box("Hint", 0, 0, 300, 40, field.Owner).Owner.Add<UiText>();
        field.PlaceholderLabel = placeholder;
        field.Placeholder = "User name";

        Assert.Equal("User name", placeholder.Text);
        field.Text = "ann";
        Assert.Equal("", placeholder.Text);
        field.Text = "";
        Assert.Equal("User name", placeholder.Text);
    }

    /// <summary>
    /// Submitted runs before EditEnded, and both receive the final text.
    /// </summary>
    [Fact]
    public void Enter_submits_and_ends_the_edit()
    {
        var (scene, field) = Field();
        var log = new List<string>();
        field.Submitted += t => log.Add("submit " + t);
        field.EditEnded += t => log.Add("end " + t);
        field.Focus();
        scene.Type("bob");

        scene.Key(UiKey.Enter);
        Assert.Equal(["submit bob", "end bob"], log);

        // This click lands outside the field. Enter has already closed the edit, so the click must
        // not report a second end.
        scene.Click(1000, 600);
        Assert.Equal(["submit bob", "end bob"], log);
    }

    /// <summary>
    /// A click on an empty spot clears the focus altogether, and that alone ends the edit with the
    /// current text.
    /// </summary>
    [Fact]
    public void Losing_focus_ends_the_edit()
    {
        var (scene, field) = Field();
        var ended = new List<string>();
        field.EditEnded += ended.Add;
        field.Focus();
        scene.Type("x");

        scene.Click(1000, 600);

        Assert.Null(scene.Ui.Focus.Focused);
        Assert.Equal(["x"], ended);
    }

    /// <summary>
    /// The click falls inside the field's box, so only the Interactable flag keeps it from taking
    /// focus.
    /// </summary>
    [Fact]
    public void A_field_that_is_not_interactable_ignores_typing_and_focus()
    {
        var (scene, field) = Field();
        field.Interactable = false;

        scene.Click(150, 120);
        scene.Type("nope");

        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// The limit also applies to text set from code: "abcdef" is cut to "abcd" before listeners see
    /// it. SetTextWithoutNotify changes the text but adds nothing to the list.
    /// </summary>
    [Fact]
    public void Setting_text_from_code_raises_the_change_unless_asked_not_to()
    {
        var (_, field) = Field(limit: 4);
        var changes = new List<string>();
        field.ValueChanged += changes.Add;

        field.Text = "abcdef";
        field.SetTextWithoutNotify("zz");

        Assert.Equal(["abcd"], changes);
        Assert.Equal("zz", field.Text);
    }

    [Fact]
    public void Clicks_place_the_caret_and_shift_click_or_drag_selects()
    {
        var (scene, field) = Field();
        var label = scene.Box("Text", 0, 0, 300, 40, field.Owner).Owner.Add<UiText>();
        label.FontSize = 20; // 11 units a character with the headless measurer
        field.TextLabel = label;
        field.Text = "abcdefgh";

        // The label starts at x 100, so 33 units in is 33 / 11 = 3 characters.
        scene.Click(100 + 33, 120);
        Assert.Equal(3, field.Caret);
        Assert.True(field.IsFocused);

        // The event is built by its constructor so that it can carry Shift. The caret moves to 66
        // / 11 = 6 while the other end of the selection stays at the earlier click, 3.
        scene.Send(new UiInputEvent(UiInputEventKind.PointerDown, new(100 + 66, 120), 0, Modifiers: UiModifiers.Shift),
            UiInputEvent.Up(100 + 66, 120));
        Assert.Equal((3, 6), (field.SelectionStart, field.SelectionEnd));

        // The press fixes one end at 11 / 11 = 1 and the last move puts the other at 55 / 11 = 5.
        // That selects "bcde", which the typed "X" then replaces.
        scene.Send(UiInputEvent.Down(100 + 11, 120), UiInputEvent.Move(100 + 30, 120), UiInputEvent.Move(100 + 55, 120), UiInputEvent.Up(100 + 55, 120));
        Assert.Equal((1, 5), (field.SelectionStart, field.SelectionEnd));
        scene.Type("X");
        Assert.Equal("aXfgh", field.Text);
    }

    /// <summary>
    /// The presses land 55 units in, at index 5, inside "two". Two presses select that word and
    /// three select everything, but in a password two already select everything, so word boundaries
    /// are not given away.
    /// </summary>
    [Theory]
    [InlineData(UiContentType.Standard, 2, "two")]
    [InlineData(UiContentType.Standard, 3, "one two")]
    [InlineData(UiContentType.Password, 2, "one two")]
    public void Quick_presses_select_a_word_then_everything(UiContentType type, int presses, string selected)
    {
        var (scene, field) = Field(type);
        var label = scene.Box("Text", 0, 0, 300, 40, field.Owner).Owner.Add<UiText>();
        label.FontSize = 20;
        field.TextLabel = label;
        field.Text = "one two";
        scene.Ui.Clipboard.SetText("");

        // Presses are 0.1 seconds apart, at 5.0, 5.1 and 5.2, close enough to count as one series.
        for (var i = 0; i < presses; i++)
            scene.Send(UiInputEvent.Down(100 + 55, 120, 5.0 + i * 0.1), UiInputEvent.Up(100 + 55, 120, 5.05 + i * 0.1));
        // Typing replaces the selection, so the remaining text reveals what was selected: "one #"
        // for a word, "#" for everything.
        scene.Type("#");

        Assert.Equal("one two".Replace(selected, "#", StringComparison.Ordinal), field.Text);
    }

    /// <summary>
    /// The same spot is pressed twice, one second apart. The second press only places the caret at
    /// 55 / 11 = 5 and selects nothing.
    /// </summary>
    [Fact]
    public void Presses_far_apart_in_time_are_single_clicks()
    {
        var (scene, field) = Field();
        var label = scene.Box("Text", 0, 0, 300, 40, field.Owner).Owner.Add<UiText>();
        label.FontSize = 20;
        field.TextLabel = label;
        field.Text = "one two";

        scene.Send(UiInputEvent.Down(155, 120, 1.0), UiInputEvent.Up(155, 120, 1.05));
        scene.Send(UiInputEvent.Down(155, 120, 2.0), UiInputEvent.Up(155, 120, 2.05));

        Assert.Equal(5, field.Caret);
        Assert.Equal(field.SelectionStart, field.SelectionEnd);
    }

    [Fact]
    public void A_screen_that_cleans_the_field_every_frame_does_not_disturb_typing()
    {
        var (scene, field) = Field();
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        field.Focus();
        scene.Type("ab");
        scene.Key(UiKey.Left);
        // Reading the draw list settles the layout, so the version taken next is a steady
        // baseline.
        _ = scene.Canvas.DrawList;
        var version = scene.Ui.LayoutVersion;

        // The filtered text equals the current one, so this assignment must neither raise a
        // change, nor move the caret, nor trigger a layout.
        field.Text = new string(field.Text.Where(char.IsAsciiLetterOrDigit).ToArray());
        _ = scene.Canvas.DrawList;
        Assert.Equal(version, scene.Ui.LayoutVersion);
        scene.Type("_");
        // Here "a_b" shrinks to "ab" while the caret stands after the underscore. It has to end up
        // after "a", because the next typed character must give "axb" and not "abx".
        field.Text = new string(field.Text.Where(char.IsAsciiLetterOrDigit).ToArray());
        scene.Type("x");

        Assert.Equal("axb", field.Text);
        Assert.Equal(["ab", "a_b", "ab", "axb"], changes);
    }
}
