/*
 * Feeds literal field values and a small settings object to RegistrationForm.Check, which answers
 * with null for a form that passes or with a Refusal holding the player's message and an optional
 * log text. No world, scene or service takes part, so each row depends on its arguments alone.
 * Where a value breaks several rules at once, the expected message also fixes which check comes
 * first. The remaining tests go straight to the helpers for names and addresses, whose rules
 * decide part of what the whole form accepts.
 */
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Account;

public class RegistrationFormTests
{
    /// <summary>
    /// Both switches are on unless a test turns one off by name. Everything else keeps the defaults
    /// of a new vx_WardenDataBase, and the password rows below rely on its minimum length of five.
    /// </summary>
    private static vx_WardenDataBase Settings(bool verification = true, bool filter = true) =>
        new() { RequiredEmailVerification = verification, FilterUserNames = filter };

    /// <summary>
    /// Message and log text are separate columns because they can differ: the empty nick gives
    /// "Nick name" to the player and "Nick Name" to the log. An empty password is also too short
    /// and unlike its repeat, so that row shows that the check for emptiness wins.
    /// </summary>
    [Theory]
    [InlineData("", "Ace", "secret", "secret", "a@b.co", "Login name is empty", "Login name is empty")]
    [InlineData("alice", "", "secret", "secret", "a@b.co", "Nick name is empty", "Nick Name is empty")]
    [InlineData("alice", "Ace", "", "secret", "a@b.co", "Password is empty", "Password is empty")]
    [InlineData("alice", "Ace", "secret", "", "a@b.co", "Re-password is empty", "Re-password is empty")]
    [InlineData("alice", "Ace", "secret", "secret", "", "Email is empty", "Email is empty")]
    [InlineData("alice", "Ace", "secret", "secret", "alice@localhost", "The given email is not a email format.", "The given email is not a email format.")]
    public void Missing_fields_are_named_on_the_message_line_and_in_the_log(string u, string n, string p, string r, string e, string message, string log)
    {
        var refusal = RegistrationForm.Check(u, n, p, r, e, Settings());
        Assert.Equal(new RegistrationForm.Refusal(message, log), refusal);
    }

    /// <summary>
    /// Four characters miss the password minimum by one, while the later rows use five to get past
    /// it. "BigDICKenergy" shows the filter ignoring case inside a longer name. The null log
    /// expected for these rows sets rule refusals apart from missing fields.
    /// </summary>
    [Theory]
    [InlineData("alice", "Ace", "abcd", "abcd", "your password must be at least <b>5</b> characters")]
    [InlineData("alice", "Ace", "abcde", "abcdf", "Passwords doesn't match.")]
    [InlineData("al", "Ace", "abcde", "abcde", "Login name need have at least 3 or more characters length.")]
    [InlineData("al-ce", "Ace", "abcde", "abcde", "Login Name contain not allowed characters.")]
    [InlineData("alice", "A.ce", "abcde", "abcde", "Nick Name contain not allowed characters.")]
    [InlineData("alice", "BigDICKenergy", "abcde", "abcde", "Your nick name is or contain an word that is not allowed.")]
    [InlineData("alice", "alice", "abcde", "abcde", "Nick name can't be same as Login Name.")]
    public void Each_rule_refuses_with_its_message(string u, string n, string p, string r, string message)
    {
        Assert.Equal(new RegistrationForm.Refusal(message, null), RegistrationForm.Check(u, n, p, r, "a@b.co", Settings()));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 15 and 16 for names, 128 and 129 for the password.
    /// The first column only labels the row in the test output, and a null message means the form
    /// must pass.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Lengths => new()
    {
        { "nick of 64", new string('a', 5), new string('N', 64), "abcde", RegistrationForm.NickNameLength },
        { "nick of 16", "alice", new string('N', 16), "abcde", RegistrationForm.NickNameLength },
        { "nick of 15", "alice", new string('N', 15), "abcde", null },
        { "nick of 2", "alice", "Ac", "abcde", RegistrationForm.NickNameLength },
        { "login of 16", new string('a', 16), "Ace", "abcde", RegistrationForm.LoginNameTooLong },
        { "login of 15", new string('a', 15), "Ace", "abcde", null },
        { "password of 129", "alice", "Ace", new string('p', 129), RegistrationForm.PasswordTooLong },
        { "password of 128", "alice", "Ace", new string('p', 128), null },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_lengths_the_service_enforces_are_checked_and_named(string _, string u, string n, string p, string? message)
    {
        // The password is passed as its own repeat, so a mismatch cannot hide the length rule
        // under test.
        var refusal = RegistrationForm.Check(u, n, p, p, "a@b.co", Settings());
        // A form that passes gives a null refusal, which the conditional access turns into the
        // null message its row expects.
        Assert.Equal(message, refusal?.Message);
    }

    [Fact]
    public void The_length_messages_say_the_limits()
    {
        // The rows above compare against these same constants and would follow a changed text, so
        // the wording is held here as literals.
        Assert.Equal("Nick name must have <b>3</b> to <b>15</b> characters.", RegistrationForm.NickNameLength);
        Assert.Equal("Login name can have at most <b>15</b> characters.", RegistrationForm.LoginNameTooLong);
        Assert.Equal("Your password can have at most <b>128</b> characters.", RegistrationForm.PasswordTooLong);
        // 64 + 1 + 243 + 3 gives 311 characters, the 243 being four labels of 60 and three dots.
        // No single part is oversized, so the total length is what gets refused.
        var address = new string('a', 64) + "@" + string.Join('.', Enumerable.Repeat(new string('b', 60), 4)) + ".co";
        Assert.Equal(RegistrationForm.EmailTooLong, RegistrationForm.Check("alice", "Ace", "abcde", "abcde", address, Settings())?.Message);
    }

    /// <summary>
    /// "ali" has exactly the three characters a login needs. "Alice" beside "alice" passes because
    /// the comparison of nick and login respects case.
    /// </summary>
    [Theory]
    [InlineData("ali", "Ace_1", "abcde")]
    [InlineData("alice", "Alice", "abcdef")]
    public void Good_forms_pass(string u, string n, string p)
    {
        Assert.Null(RegistrationForm.Check(u, n, p, p, "a@b.co", Settings()));
    }

    [Fact]
    public void Without_verification_the_email_is_not_looked_at()
    {
        // With verification on, this same empty address is refused as "Email is empty".
        Assert.Null(RegistrationForm.Check("alice", "Ace", "abcde", "abcde", "", Settings(verification: false)));
    }

    [Fact]
    public void A_filtered_nick_passes_when_the_filter_is_off()
    {
        Assert.Null(RegistrationForm.Check("alice", "BigDICKenergy", "abcde", "abcde", "a@b.co", Settings(filter: false)));
    }

    /// <summary>
    /// Among the refused shapes are a domain without a dot, doubled dots, and a label that starts
    /// with a digit or ends with a hyphen. The last row is a good address followed by a line feed.
    /// </summary>
    [Theory]
    [InlineData("a@b.co", true)]
    [InlineData("first.last+tag@mail.example.org", true)]
    [InlineData("o'neil@my-host.example", true)]
    [InlineData("alice", false)]
    [InlineData("@", false)]
    [InlineData("alice@localhost", false)]
    [InlineData(".alice@b.co", false)]
    [InlineData("al..ice@b.co", false)]
    [InlineData("alice@b..co", false)]
    [InlineData("alice@1b.co", false)]
    [InlineData("alice@b-.co", false)]
    [InlineData("a@b.co\n", false)]
    public void Email_pattern(string address, bool valid)
    {
        Assert.Equal(valid, RegistrationForm.IsValidEmailAddress(address));
    }

    // "$" alone matches before a final line feed; a name ending in one would sign in as another
    // spelling and split the lines of the ban list.
    [Theory]
    [InlineData("lfuser\n", "Ace", "Login Name contain not allowed characters.")]
    [InlineData("lfuser\r\n", "Ace", "Login Name contain not allowed characters.")]
    [InlineData("alice", "Ace\n", "Nick Name contain not allowed characters.")]
    [InlineData("alice", "A\tce", "Nick Name contain not allowed characters.")]
    [InlineData("al\u0000ce", "Ace", "Login Name contain not allowed characters.")]
    public void Names_with_a_line_feed_or_another_control_character_are_refused(string u, string n, string message)
    {
        Assert.Equal(new RegistrationForm.Refusal(message, null), RegistrationForm.Check(u, n, "abcde", "abcde", "a@b.co", Settings()));
        // Each row spoils just one of the two names, so one refusal is enough to make the pair
        // false.
        Assert.False(RegistrationForm.IsUsername(u) && RegistrationForm.IsUsername(n));
    }

    /// <summary>
    /// The ö is dropped along with the exclamation mark, so the letters kept are ASCII ones only.
    /// </summary>
    [Theory]
    [InlineData("my_name 1", "myname 1")]
    [InlineData("Jörg!", "Jrg")]
    public void Login_name_field_keeps_letters_digits_and_spaces(string typed, string kept)
    {
        Assert.Equal(kept, RegistrationForm.CleanLoginName(typed));
    }
}
