/*
 * Checks the editing model behind a text field: text, caret, selection, length limit and content
 * filter. Tests set the text, place the caret with the Move methods, make an edit and then read
 * the result. A move with select set keeps the fixed end of the selection and shifts the caret; a
 * plain move drops the selection. Editing methods return whether anything changed. Positions count
 * UTF-16 units, yet no edit may cut a surrogate pair in half.
 */
using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Tests.Ui.Text;

public class TextEditBufferTests
{
    [Fact]
    public void Typing_replaces_the_selection()
    {
        var buffer = new TextEditBuffer();
        buffer.SetText("hello world");
        buffer.MoveHome();
        // A word move to the right stops at the end of the word, before the space, so 0 goes to 5
        // and the space survives the replacement.
        buffer.MoveRight(select: true, word: true);

        Assert.Equal("hello", buffer.SelectedText);
        Assert.True(buffer.Insert("bye"));
        Assert.Equal("bye world", buffer.Text);
        Assert.Equal(3, buffer.Caret);
        Assert.False(buffer.HasSelection);
    }

    /// <summary>
    /// The limit cuts the inserted text, not what was there: "abc" with limit 5 has room for two
    /// more characters. A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData("", "abcdefgh", 5, "abcde")]
    [InlineData("abc", "defgh", 5, "abcde")]
    [InlineData("abcde", "x", 5, "abcde")]
    [InlineData("abc", "xyz", 0, "abcxyz")]
    public void Paste_over_the_limit_is_cut(string before, string paste, int limit, string after)
    {
        var buffer = new TextEditBuffer { CharacterLimit = limit };
        buffer.SetText(before);

        buffer.Insert(paste);

        Assert.Equal(after, buffer.Text);
        Assert.Equal(after.Length, buffer.Caret);
    }

    [Fact]
    public void Paste_over_a_selection_counts_the_freed_room()
    {
        var buffer = new TextEditBuffer { CharacterLimit = 6 };
        buffer.SetText("abcdef");
        buffer.MoveTo(1);
        // Selecting 1 to 4 marks "bcd". Without it three characters remain, so the limit of 6
        // leaves room for "WXY" and the Z is dropped.
        buffer.MoveTo(4, select: true);

        buffer.Insert("WXYZ");

        Assert.Equal("aWXYef", buffer.Text);
    }

    [Fact]
    public void Setting_text_longer_than_the_limit_keeps_the_start()
    {
        var buffer = new TextEditBuffer { CharacterLimit = 3 };

        buffer.SetText("abcdef");

        Assert.Equal("abc", buffer.Text);
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        var buffer = new TextEditBuffer { CharacterLimit = 2 };

        // The emoji takes two UTF-16 units, making three in all. Cutting at 2 would leave half a
        // pair, so the whole emoji is dropped.
        buffer.Insert("a\U0001F600");

        Assert.Equal("a", buffer.Text);
    }

    [Fact]
    public void Backspace_and_delete_step_over_whole_characters()
    {
        var buffer = new TextEditBuffer();
        buffer.SetText("a\U0001F600b");
        // SetText on an empty buffer left the caret at the end, 4, so this puts it at 3, between
        // the emoji and b. Backspace then removes two units and lands on 1.
        buffer.MoveLeft();

        Assert.True(buffer.Backspace());
        Assert.Equal("ab", buffer.Text);
        Assert.Equal(1, buffer.Caret);
        Assert.True(buffer.Delete());
        Assert.Equal("a", buffer.Text);
        Assert.False(buffer.Delete());
    }

    [Fact]
    public void Backspace_at_start_changes_nothing()
    {
        var buffer = new TextEditBuffer();
        buffer.SetText("ab");
        buffer.MoveHome();

        Assert.False(buffer.Backspace());
        Assert.Equal("ab", buffer.Text);
    }

    [Fact]
    public void Shift_arrows_grow_and_plain_arrows_collapse_the_selection()
    {
        var buffer = new TextEditBuffer();
        buffer.SetText("abcdef");
        buffer.MoveTo(2);
        buffer.MoveRight(select: true);
        buffer.MoveRight(select: true);

        Assert.Equal("cd", buffer.SelectedText);
        // With a selection, a plain left arrow goes to its left edge, 2, rather than one step left
        // of the caret at 4.
        buffer.MoveLeft();
        Assert.Equal(2, buffer.Caret);
        Assert.False(buffer.HasSelection);

        buffer.MoveEnd(select: true);
        Assert.Equal("cdef", buffer.SelectedText);
        // The fixed end is still 2, so the selection flips from "cdef" to the "ab" before it.
        buffer.MoveHome(select: true);
        Assert.Equal("ab", buffer.SelectedText);
    }

    [Fact]
    public void Word_jumps_and_word_deletes()
    {
        var buffer = new TextEditBuffer();
        buffer.SetText("one two  three");

        // Going left, a word jump lands on the start of "three", 9. Word backspace then takes both
        // spaces and "two", down to 4, while word delete from the start takes "one" and leaves the
        // space after it.
        buffer.MoveLeft(word: true);
        Assert.Equal(9, buffer.Caret);
        Assert.True(buffer.Backspace(word: true));
        Assert.Equal("one three", buffer.Text);
        buffer.MoveHome();
        Assert.True(buffer.Delete(word: true));
        Assert.Equal(" three", buffer.Text);
    }

    [Fact]
    public void Select_all_then_delete_empties()
    {
        var buffer = new TextEditBuffer();
        buffer.SetText("secret");
        buffer.SelectAll();

        Assert.True(buffer.Backspace());
        Assert.Equal("", buffer.Text);
    }

    /// <summary>
    /// An integer accepts a minus only at the very start, so the second one in "-12a3-" and one
    /// typed after 5 are dropped. Standard text loses line breaks and tabs; a password keeps its
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData(UiContentType.Integer, "", "-12a3-", "-123")]
    [InlineData(UiContentType.Integer, "5", "-", "5")]
    [InlineData(UiContentType.Email, "", "ann smith@x.org", "annsmith@x.org")]
    [InlineData(UiContentType.Standard, "", "two\r\nlines\t!", "twolines!")]
    [InlineData(UiContentType.Password, "", "p@ss word", "p@ss word")]
    public void Content_type_filters_what_goes_in(UiContentType type, string before, string typed, string after)
    {
        var buffer = new TextEditBuffer { ContentType = type };
        buffer.SetText(before);

        buffer.Insert(typed);

        Assert.Equal(after, buffer.Text);
    }

    [Fact]
    public void Minus_can_go_before_digits_of_an_integer()
    {
        var buffer = new TextEditBuffer { ContentType = UiContentType.Integer };
        buffer.SetText("42");
        buffer.MoveHome();

        buffer.Insert("-");

        Assert.Equal("-42", buffer.Text);
    }

    /// <summary>
    /// Position 13 is the end of the text and still picks the last word. A position among spaces
    /// selects the whole stretch of them.
    /// </summary>
    [Theory]
    [InlineData("one two three", 5, "two")]
    [InlineData("one two three", 13, "three")]
    [InlineData("one  two", 4, "  ")]
    [InlineData("", 0, "")]
    public void Word_under_a_double_click_is_selected(string text, int at, string selected)
    {
        var buffer = new TextEditBuffer();
        buffer.SetText(text);

        buffer.SelectWordAt(at);

        Assert.Equal(selected, buffer.SelectedText);
    }

    /// <summary>
    /// The caret keeps its place relative to the text around it. In "ab_c" it stands before c, and
    /// when the underscore goes it moves from 3 to 2, still before c. Text added right at the
    /// caret, as in the XYZ case, goes after it, but a caret in an empty buffer moves to the end of
    /// the new text.
    /// </summary>
    [Theory]
    [InlineData("ab_c", 3, "abc", 2)]
    [InlineData("abc", 1, "abc", 1)]
    [InlineData("abcdef", 2, "abXYZcdef", 2)]
    [InlineData("abcdef", 4, "abXdef", 4)]
    [InlineData("abc", 3, "", 0)]
    [InlineData("", 0, "ann", 3)]
    public void Setting_the_text_keeps_the_caret_where_the_player_left_it(string before, int caret, string after, int expected)
    {
        var buffer = new TextEditBuffer();
        buffer.SetText(before);
        buffer.MoveTo(caret);

        buffer.SetText(after);

        Assert.Equal(expected, buffer.Caret);
        Assert.False(buffer.HasSelection);
    }

    [Fact]
    public void Setting_the_same_text_changes_nothing()
    {
        var buffer = new TextEditBuffer();
        buffer.SetText("player");
        buffer.MoveTo(2);
        buffer.MoveTo(4, select: true);
        var version = buffer.Version;

        // Setting equal text returns false and must leave the version and the selection as they
        // were.
        Assert.False(buffer.SetText("player"));

        Assert.Equal(version, buffer.Version);
        Assert.Equal("ay", buffer.SelectedText);
    }
}
