/*
 * Checks what vx_Register.php accepts, which code it answers with and what is stored. Configure
 * gives the shared service starting coins and a nick filter; tests that need other options start a
 * service of their own. A sign-in usually follows, where 1 means that no account was left behind,
 * 2 a wrong password and 7 an address not yet verified. Mail verification runs from registration
 * through the outbox to the link, which activates the account.
 */
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class RegistrationTests : LoopbackServiceTest
{
    protected override void Configure(AccountServiceOptions options)
    {
        // Differs from both 0 and the 99999 a client claims below, so the test can tell where the
        // coins came from.
        options.Registration.StartingCoins = 250;
        options.Registration.NickNameFilters = ["badword"];
    }

    [Fact]
    public async Task A_new_account_starts_from_the_services_own_statistics_not_the_clients()
    {
        Assert.Equal("success", await Service.RegisterAsync("greedy", "Greedy", "secret1", kills: "9999", coins: "99999"));

        var player = await Service.SignInAsync("greedy", "secret1");

        Assert.Equal(0, player.Kills);
        Assert.Equal(250, player.Coins);
    }

    /// <summary>
    /// Letter case makes no difference to a login name, and login and nick names share one space:
    /// the last case asks for a login name that is someone's nick name.
    /// </summary>
    [Theory]
    [InlineData("taken", "Other")]
    [InlineData("TAKEN", "Other")]
    [InlineData("other", "Taken_n")]
    [InlineData("taken_n", "Other")]
    public async Task A_login_or_nick_name_already_used_answers_3(string name, string nick)
    {
        await Service.NewPlayerAsync("taken", nick: "Taken_n");

        Assert.Equal("3", await Service.RegisterAsync(name, nick, "secret1"));
    }

    [Theory]
    [InlineData("plainname")]
    [InlineData("a@b")]
    [InlineData("@example.com")]
    [InlineData("two..dots@example.com")]
    public async Task A_malformed_email_answers_4(string email)
    {
        Assert.Equal("4", await Service.RegisterAsync("mailer", "Mailer", "secret1", email));
    }

    [Fact]
    public async Task A_shared_email_answers_5_unless_the_service_allows_it()
    {
        await Service.NewPlayerAsync("first", email: "same@example.com");

        // The address differs only in letter case and still counts as shared. The client's
        // multiemail of 1 has no effect, just as 0 doesn't forbid it on the service below that
        // allows sharing.
        Assert.Equal("5", await Service.RegisterAsync("second", "Second", "secret1", "SAME@example.com", multiEmail: "1"));

        await using var sharing = await TestService.StartAsync(o => o.Registration.AllowSharedEmail = true);
        await sharing.NewPlayerAsync("first", email: "same@example.com");
        Assert.Equal("success", await sharing.RegisterAsync("second", "Second", "secret1", "same@example.com", multiEmail: "0"));
    }

    /// <summary>
    /// Besides forbidden characters, the cases cover a nick equal to the login name, a four-letter
    /// password, a name of sixteen characters, and names that hold 009 or "empty", which could
    /// upset how a reply is read. "my badWord" meets the filter "badword" in another letter case.
    /// Line breaks are tried at the end as well as inside, since a pattern may treat the two
    /// differently.
    /// </summary>
    [Theory]
    [InlineData("ab", "Nick", "secret1")]
    [InlineData("semi;colon", "Nick", "secret1")]
    [InlineData("x' OR '1'='1", "Nick", "secret1")]
    [InlineData("name", "Nick|pipe", "secret1")]
    [InlineData("name", "my badWord", "secret1")]
    [InlineData("name", "name", "secret1")]
    [InlineData("name", "Nick", "four")]
    [InlineData("sixteen_chars_xx", "Nick", "secret1")]
    [InlineData("team009", "Nick", "secret1")]
    [InlineData("name", "empty", "secret1")]
    [InlineData("lfuser\n", "Nick", "secret1")]
    [InlineData("lfuser\r\n", "Nick", "secret1")]
    [InlineData("name", "Nick\n", "secret1")]
    [InlineData("lf\nuser", "Nick", "secret1")]
    [InlineData("tab\tuser", "Nick", "secret1")]
    [InlineData("name", "Ni\u007fck", "secret1")]
    public async Task Names_and_passwords_outside_the_policy_are_refused_readably(string name, string nick, string password)
    {
        var reply = await Service.RegisterAsync(name, nick, password);

        Assert.False(Markers.AnyIn(reply), reply);
        // Tells a readable sentence from a bare code such as 3 or 4.
        Assert.True(reply.Length > 10, reply);
        // The name must be unknown afterwards, so nothing was stored before the refusal.
        Assert.Equal("1", await Service.SignInRawAsync(name, password));
    }

    [Fact]
    public async Task A_name_pattern_of_the_operator_that_ends_in_dollar_still_lets_no_line_feed_in()
    {
        await using var loose = await TestService.StartAsync(o =>
        {
            // In .NET a $ also matches just before a final line feed, so "lfuser\n" fits this
            // pattern. The service has to refuse the line feed by a check that doesn't depend on
            // the operator's pattern.
            o.Registration.LoginNamePattern = "^[a-z]+$";
            o.Registration.NickNamePattern = "^[A-Za-z]+$";
        });

        Assert.Equal(Protocol.Refusal.BadName.Text, await loose.RegisterAsync("lfuser\n", "Nick", "secret1"));
        Assert.Equal(Protocol.Refusal.BadName.Text, await loose.RegisterAsync("lfuser", "Nick\n", "secret1"));
        // The same names without the line feed pass, so the refusals above were due to nothing
        // else.
        Assert.Equal("success", await loose.RegisterAsync("lfuser", "Nick", "secret1"));
    }

    [Theory]
    [InlineData("a@b.co", true)]
    [InlineData("a@b.co\n", false)]
    [InlineData("a\n@b.co", false)]
    public void The_email_pattern_ends_at_the_true_end_of_the_text(string email, bool valid)
    {
        Assert.Equal(valid, Endpoints.RegistrationPolicy.IsEmail(email));
    }

    [Fact]
    public async Task A_registration_signed_with_another_secret_is_refused()
    {
        // The signed text is correct, the name followed directly by the password; only the secret
        // differs, so the refusal comes from the key and not from the layout.
        var reply = await Service.PostAsync("vx_Register.php",
            ("name", "forger"), ("nick", "Forger"), ("password", "secret1"), ("kills", "0"), ("deaths", "0"), ("score", "0"),
            ("coins", "0"), ("email", "none"), ("multiemail", "0"), ("emailVerification", "1"), ("uIP", ""),
            ("hash", Support.Wire.Sign("forgersecret1", "guessed-secret")));

        Assert.Equal("The request signature does not match.", reply);
        Assert.Equal("1", await Service.SignInRawAsync("forger", "secret1"));
    }

    [Fact]
    public async Task Verification_is_required_by_the_service_even_when_the_client_says_it_is_not()
    {
        await using var verifying = await TestService.StartAsync(o => o.Registration.RequireEmailVerification = true);

        // The client claims with emailVerification 1 that no check is needed, but the service's
        // option decides, and "none" is then no acceptable address.
        Assert.Equal("4", await verifying.RegisterAsync("noverify", "NoVerify", "secret1", "none", emailVerification: "1"));
        Assert.Equal("success", await verifying.RegisterAsync("verify", "Verify", "secret1", "verify@example.com", emailVerification: "1"));
        // The account exists, but sign-in answers 7 until the link has been opened.
        Assert.Equal("7", await verifying.SignInRawAsync("verify", "secret1"));
    }

    [Fact]
    public async Task The_mailed_link_activates_the_account_once()
    {
        await using var verifying = await TestService.StartAsync(o => o.Registration.RequireEmailVerification = true);
        Assert.Equal("success", await verifying.RegisterAsync("linker", "Linker", "secret1", "linker@example.com"));

        var mail = Assert.Single(verifying.OutboxMails());
        Assert.Equal("linker@example.com", Outbox.RecipientOf(mail));
        var link = Outbox.VerifyLinkIn(Outbox.TextOf(mail));
        // The link must lead back to this very service, as the test opens it next.
        Assert.StartsWith(verifying.BaseUrl + "verify?key=", link, StringComparison.Ordinal);

        Assert.StartsWith("Your account is active now", await verifying.GetAsync(link), StringComparison.Ordinal);
        await verifying.SignInAsync("linker", "secret1");
        // The first visit uses up the key, so opening the link again is refused, while the account
        // stays active.
        Assert.StartsWith("This verification link is not valid", await verifying.GetAsync(link), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_mail_that_cannot_be_sent_answers_6_and_leaves_the_name_free()
    {
        await using var broken = await TestService.StartAsync(o =>
        {
            o.Registration.RequireEmailVerification = true;
            o.Mail.SmtpHost = "127.0.0.1";
            // A loopback port picked as free, so that connecting to the mail server fails without
            // any outside network.
            o.Mail.SmtpPort = LoopbackPort.Free();
            o.Mail.SmtpSecurity = "none";
        });

        Assert.Equal("6", await broken.RegisterAsync("unlucky", "Unlucky", "secret1", "unlucky@example.com"));
        // The answer is 1 and not 7: the account was not kept waiting for a mail that never left,
        // so the player can register the name again.
        Assert.Equal("1", await broken.SignInRawAsync("unlucky", "secret1"));
    }

    [Theory]
    [InlineData("name")]
    [InlineData("nick")]
    [InlineData("password")]
    [InlineData("hash")]
    public async Task A_registration_missing_a_field_is_refused(string missing)
    {
        (string, string)[] all =
        [
            ("name", "partial"), ("nick", "Partial"), ("password", "secret1"), ("email", "none"),
            ("hash", Support.Wire.Sign("partialsecret1")),
        ];

        // The hash is made over name and password. Leaving out either one therefore also spoils
        // the signature, which is why the test asks only for a reply without a marker and not for
        // a certain text.
        var reply = await Service.PostAsync("vx_Register.php", all.Where(f => f.Item1 != missing).ToArray());

        Assert.False(Markers.AnyIn(reply), reply);
        Assert.Equal("1", await Service.SignInRawAsync("partial", "secret1"));
    }

    [Fact]
    public async Task Non_ascii_passwords_are_signed_the_way_the_game_signs_them()
    {
        // The emoji lies outside the 16-bit range and takes two chars in .NET, so it tests more
        // than the accented letters do.
        Assert.Equal("success", await Service.RegisterAsync("accent", "Accent", "pässwörd😀"));

        await Service.SignInAsync("accent", "pässwörd😀");
        // Question marks in place of the special characters must be a wrong password. If those
        // characters were lost before storing, this spelling would sign in.
        Assert.Equal("2", await Service.SignInRawAsync("accent", "p?ssw?rd?"));
    }
}
