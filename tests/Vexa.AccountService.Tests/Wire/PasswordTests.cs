/*
 * Covers the two ways to a new password: a change by a signed-in player, and a reset in two steps
 * with a mailed key. SetUpAsync creates the account "forgetful" with the password oldpass1, and
 * tests prove which password holds by signing in afterwards. For a reset, StepOneAsync asks for
 * the key, the test reads it from the outbox, and StepTwoAsync hands it in with the new password.
 * The two steps are signed over different values, the email first and the name second.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class PasswordTests : LoopbackServiceTest
{
    private SignedInPlayer player = null!;

    protected override async Task SetUpAsync() => player = await Service.NewPlayerAsync("forgetful", "oldpass1", email: "forgetful@example.com");

    [Fact]
    public async Task A_password_change_ends_old_sessions_and_hands_back_a_new_one()
    {
        // A second session of the same account, to show that a change also ends sessions other
        // than the one that asked for it.
        var other = await Service.SignInAsync("forgetful", "oldpass1");

        var reply = await ChangeAsync(player, "oldpass1", "newpass1");

        Assert.StartsWith("success|", reply, StringComparison.Ordinal);
        // What follows the marker is the new session's token, used below in place of the one the
        // player signed in with.
        var fresh = reply["success|".Length..];
        Assert.Equal("Your session has ended, please sign in again.", await Service.AddPlayTimeAsync(other, 1));
        Assert.Equal("successpt", await Service.AddPlayTimeAsync(player, 1, fresh));
        Assert.Equal("2", await Service.SignInRawAsync("forgetful", "oldpass1"));
        await Service.SignInAsync("forgetful", "newpass1");
    }

    [Fact]
    public async Task A_change_with_the_wrong_current_password_answers_2()
    {
        Assert.Equal("2", await ChangeAsync(player, "not-mine", "newpass1"));
        // SignInAsync expects success, so this proves that the refused change left the old
        // password in force.
        await Service.SignInAsync("forgetful", "oldpass1");
    }

    [Fact]
    public async Task A_change_needs_the_accounts_session_and_a_valid_signature()
    {
        var other = await Service.NewPlayerAsync("nosy");

        // The other player's token is live but belongs to another account, so it counts as no
        // session here.
        Assert.Equal("Your session has ended, please sign in again.", await ChangeAsync(player, "oldpass1", "newpass1", other.Token));
        // The signature covers the account id. Here it is made over the other player's id while
        // the form names this one, and the correct password and token don't make up for that.
        Assert.Equal("The request signature does not match.", await Service.PostAsync("vx_ChangePassword.php",
            ("id", TestService.Text(player.Id)), ("password", "oldpass1"), ("newpassword", "newpass1"),
            ("hash", Support.Wire.Sign(TestService.Text(other.Id))), ("token", player.Token)));
        // No account has this id, and the answer is 8 even though the token sent with it belongs
        // to a real account.
        Assert.Equal("8", await ChangeAsync(player with { Fields = WithId(player, 424242) }, "oldpass1", "newpass1"));
    }

    [Fact]
    public async Task A_full_reset_works_with_the_key_from_the_mail_and_only_that_key()
    {
        // Has the same form as a real key, so its refusal in step two can't be put down to its
        // shape. The service must make its own key and ignore the one the client sends.
        const string clientKey = "QZ-CLIENT01";
        Assert.Equal("success", await StepOneAsync("forgetful", "forgetful@example.com", clientKey));

        var mail = Assert.Single(Service.OutboxMails());
        Assert.Equal("forgetful@example.com", Outbox.RecipientOf(mail));
        var key = Outbox.ResetKeyIn(Outbox.TextOf(mail));
        Assert.Matches("^QZ-[A-Z0-9]{8}$", key);

        // The wrong key comes first on purpose: the right one must still work after a failed try.
        Assert.Equal("11", await StepTwoAsync("forgetful", "brandnew1", clientKey));
        Assert.Equal("success", await StepTwoAsync("forgetful", "brandnew1", key));

        await Service.SignInAsync("forgetful", "brandnew1");
        // The session from SetUpAsync was opened before the reset, and the reset ends it as well.
        Assert.Equal("Your session has ended, please sign in again.", await Service.AddPlayTimeAsync(player, 1));
    }

    [Fact]
    public async Task A_reset_key_typed_in_another_letter_case_answers_11()
    {
        await StepOneAsync("forgetful", "forgetful@example.com");
        var key = Outbox.ResetKeyIn(Outbox.TextOf(Service.OutboxMails().Single()));

        // Keys are compared with their letter case, and a mistyped key doesn't use up the real
        // one.
        Assert.Equal("11", await StepTwoAsync("forgetful", "brandnew1", key.ToLowerInvariant()));
        Assert.Equal("success", await StepTwoAsync("forgetful", "brandnew1", key));
    }

    [Fact]
    public async Task A_reset_key_works_once()
    {
        await StepOneAsync("forgetful", "forgetful@example.com");
        var key = Outbox.ResetKeyIn(Outbox.TextOf(Service.OutboxMails().Single()));

        Assert.Equal("success", await StepTwoAsync("forgetful", "brandnew1", key));
        // The first use spends the key. The sign-in below shows that the second try didn't replace
        // brandnew1.
        Assert.Equal("11", await StepTwoAsync("forgetful", "another1", key));
        await Service.SignInAsync("forgetful", "brandnew1");
    }

    [Fact]
    public async Task A_reset_key_expires_after_thirty_minutes()
    {
        await StepOneAsync("forgetful", "forgetful@example.com");
        var key = Outbox.ResetKeyIn(Outbox.TextOf(Service.OutboxMails().Single()));

        // One second past the thirty minutes, moved on the service's clock, so the test doesn't
        // wait.
        Service.Clock.Advance(TimeSpan.FromMinutes(30) + TimeSpan.FromSeconds(1));

        Assert.Equal("11", await StepTwoAsync("forgetful", "brandnew1", key));
        await Service.SignInAsync("forgetful", "oldpass1");
    }

    [Fact]
    public async Task A_reset_key_belongs_to_its_account_only()
    {
        await Service.NewPlayerAsync("bystander", email: "bystander@example.com");
        await StepOneAsync("forgetful", "forgetful@example.com");
        var key = Outbox.ResetKeyIn(Outbox.TextOf(Service.OutboxMails().Single()));

        // The key is genuine and unused, but it was mailed for "forgetful", so it opens no other
        // account. The bystander's first password then still signs in.
        Assert.Equal("11", await StepTwoAsync("bystander", "hijacked1", key));
        await Service.SignInAsync("bystander", "secret1");
    }

    [Fact]
    public async Task A_new_request_replaces_the_earlier_key()
    {
        await StepOneAsync("forgetful", "forgetful@example.com");
        await StepOneAsync("forgetful", "forgetful@example.com");
        var mails = Service.OutboxMails();
        // Relies on the outbox listing mails in the order they were sent; in reverse order the
        // valid key would be tried first and the test would fail.
        var first = Outbox.ResetKeyIn(Outbox.TextOf(mails[0]));
        var second = Outbox.ResetKeyIn(Outbox.TextOf(mails[1]));

        Assert.Equal("11", await StepTwoAsync("forgetful", "brandnew1", first));
        Assert.Equal("success", await StepTwoAsync("forgetful", "brandnew1", second));
    }

    [Theory]
    [InlineData("forgetful", "other@example.com")]
    [InlineData("nobody", "forgetful@example.com")]
    public async Task Step_one_answers_9_when_name_and_email_are_not_one_account(string name, string email)
    {
        Assert.Equal("9", await StepOneAsync(name, email));
        // The answer alone isn't enough: a mismatch must not send a mail to either address.
        Assert.Empty(Service.OutboxMails());
    }

    [Theory]
    [InlineData("forgetful@example.com ")]
    [InlineData(" Forgetful@Example.com")]
    public async Task Step_one_checks_the_signature_over_the_email_as_typed_and_finds_the_account_without_the_blanks(string typed)
    {
        // StepOneAsync signs the text exactly as given, blanks included. A service that trimmed
        // the address before checking the signature would refuse it, and one that never trimmed it
        // would answer 9. The second case also differs in letter case.
        Assert.Equal("success", await StepOneAsync("forgetful", typed));
        Assert.Equal("forgetful@example.com", Outbox.RecipientOf(Service.OutboxMails().Single()));
    }

    [Fact]
    public async Task Step_one_signed_over_the_wrong_value_is_refused()
    {
        // The name is the right value to sign in step two but not in step one, which wants the
        // email.
        var reply = await Service.PostAsync("vx_ResetPassword.php",
            ("name", "forgetful"), ("email", "forgetful@example.com"), ("key", "QZ-AAAAAAAA"), ("step", "1"),
            ("hash", Support.Wire.Sign("forgetful")));

        Assert.Equal("The request signature does not match.", reply);
        Assert.Empty(Service.OutboxMails());
    }

    private Task<string> ChangeAsync(SignedInPlayer who, string current, string next, string? token = null) =>
        Service.ChangePasswordAsync(who, current, next, token);

    private Task<string> StepOneAsync(string name, string email, string key = "QZ-ABCDEFGH") =>
        Service.PostAsync("vx_ResetPassword.php",
            ("name", name), ("email", email), ("key", key), ("step", "1"), ("hash", Support.Wire.Sign(email)));

    private Task<string> StepTwoAsync(string name, string password, string key) =>
        Service.PostAsync("vx_ResetPassword.php",
            ("name", name), ("password", password), ("step", "2"), ("key", key), ("hash", Support.Wire.Sign(name)));

    /// <summary>
    /// Copies the fields before changing the account id at index 8, since the array belongs to the
    /// player that the test goes on using.
    /// </summary>
    private static string[] WithId(SignedInPlayer who, int id)
    {
        var fields = (string[])who.Fields.Clone();
        fields[8] = TestService.Text(id);
        return fields;
    }
}
