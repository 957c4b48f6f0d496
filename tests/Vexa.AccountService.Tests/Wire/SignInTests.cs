/*
 * Drives sign-in through the account service's PHP-style endpoints and checks the reply text: a
 * bar-separated line on success, a short code or a readable sentence on refusal. A test that needs
 * an account registers one first, then signs in with SignInRawAsync to see the bare reply or with
 * SignInAsync to get a parsed player. The inherited Service serves the plain cases, while the
 * email verification and hash upgrade tests start their own services with changed options.
 * StoredIterationsAsync goes to the database directly, because the iteration count does not show
 * in the reply.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class SignInTests : LoopbackServiceTest
{
    [Fact]
    public async Task Init_reports_the_callers_address_and_the_game_version()
    {
        Assert.Equal("127.0.0.1|2.4.1", await Service.GetAsync("vx_Init.php"));
    }

    [Fact]
    public async Task Sign_in_answers_the_fifteen_field_line_in_the_order_the_game_reads()
    {
        Assert.Equal("success", await Service.RegisterAsync("kit", "Kitty", "secret1"));

        var reply = await Service.SignInRawAsync("kit", "secret1");

        var fields = reply.Split('|');
        Assert.Equal(15, fields.Length);
        Assert.Equal("success", fields[0]);
        // The end of the range is exclusive, so this covers indexes 1 to 7: login name, nick name,
        // then five counters that are zero on a new account.
        Assert.Equal(["kit", "Kitty", "0", "0", "0", "0", "0"], fields[1..8]);
        Assert.True(int.Parse(fields[8], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal("", fields[9]);
        Assert.Equal("0", fields[10]);
        Assert.Equal("127.0.0.1", fields[11]);
        // The token differs at each sign-in, so only its length can be checked. Index 12 is also
        // the slot the support tests overwrite to fake an ended session.
        Assert.True(fields[12].Length >= 40, "the session token is a long random value");
        Assert.Equal("", fields[14]);
    }

    [Fact]
    public async Task Each_sign_in_gets_its_own_token()
    {
        await Service.NewPlayerAsync("twice");

        var first = await Service.SignInAsync("twice", "secret1");
        var second = await Service.SignInAsync("twice", "secret1");

        Assert.NotEqual(first.Token, second.Token);
    }

    [Theory]
    [InlineData("nobody", "secret1", "1")]
    [InlineData("known", "wrong-password", "2")]
    public async Task Sign_in_refusals_are_the_error_codes_of_the_game(string name, string password, string code)
    {
        // Registered for both rows: "nobody" then gets 1 because no account has that name, and
        // "known" gets 2 because only the password is wrong.
        await Service.NewPlayerAsync("known");

        Assert.Equal(code, await Service.SignInRawAsync(name, password));
    }

    [Fact]
    public async Task Login_names_match_without_regard_to_letter_case()
    {
        await Service.NewPlayerAsync("CaseName");

        var player = await Service.SignInAsync("casename", "secret1");

        Assert.Equal("CaseName", player.LoginName);
    }

    [Theory]
    [InlineData("name")]
    [InlineData("password")]
    public async Task Sign_in_without_a_field_is_refused_readably(string missing)
    {
        // Drops the pair named by the row, so missing = "name" posts the password alone.
        var fields = new[] { ("name", "someone"), ("password", "secret1") }.Where(f => f.Item1 != missing).ToArray();

        var reply = await Service.PostAsync("vx_Login.php", fields);

        Assert.Equal($"Missing field: {missing}.", reply);
    }

    [Fact]
    public async Task An_over_long_password_is_refused_before_any_hashing()
    {
        await Service.NewPlayerAsync("longpw");

        var reply = await Service.SignInRawAsync("longpw", new string('x', 10_000));

        Assert.Equal("The password is too long.", reply);
    }

    [Fact]
    public async Task Repeated_wrong_passwords_lock_the_account_for_a_while()
    {
        await Service.NewPlayerAsync("target");
        // Uses up exactly the allowed number of failures. Each of them must still answer 2, so the
        // lock may show only from the next attempt on.
        for (var i = 0; i < Service.Options.Lockout.MaxFailedSignIns; i++)
        {
            Assert.Equal("2", await Service.SignInRawAsync("target", "guess" + i));
        }

        // The password is right this time, so the refusal can come only from the lock.
        var locked = await Service.SignInRawAsync("target", "secret1");
        Assert.StartsWith("Too many failed sign-ins for this account", locked, StringComparison.Ordinal);

        // Moves the service's clock instead of waiting, one second past the duration to stay clear
        // of the boundary.
        Service.Clock.Advance(Service.Options.Lockout.Duration + TimeSpan.FromSeconds(1));
        var player = await Service.SignInAsync("target", "secret1");
        Assert.Equal("target", player.LoginName);
    }

    [Fact]
    public async Task A_not_yet_verified_account_answers_7_and_only_to_the_right_password()
    {
        await using var verifying = await TestService.StartAsync(o => o.Registration.RequireEmailVerification = true);
        Assert.Equal("success", await verifying.RegisterAsync("fresh", "Fresh", "secret1", "fresh@example.com"));

        Assert.Equal("7", await verifying.SignInRawAsync("fresh", "secret1"));
        // A wrong password must answer 2 as it does for a verified account, so the pending state
        // shows only to someone who knows the password.
        Assert.Equal("2", await verifying.SignInRawAsync("fresh", "not-it"));
    }

    [Fact]
    public async Task Stored_hashes_with_fewer_iterations_are_upgraded_at_sign_in()
    {
        // Declared before both services, so it is disposed after them. The weak service is closed
        // at the end of its block, before the strong one opens the same data.
        using var folder = new TempFolder();
        await using (var weak = await TestService.StartAsync(o => o.PasswordIterations = 1000, reuse: folder))
        {
            await weak.NewPlayerAsync("upgrade");
        }

        await using var strong = await TestService.StartAsync(o => o.PasswordIterations = 2000, reuse: folder);
        // Guards the premise: starting with a higher setting leaves the stored hash as it was, so
        // the later change must come from the sign-in.
        Assert.Equal(1000, await StoredIterationsAsync(strong, "upgrade"));

        await strong.SignInAsync("upgrade", "secret1");

        Assert.Equal(2000, await StoredIterationsAsync(strong, "upgrade"));
        // Signs in against the rewritten hash, to show that the upgrade still matches the same
        // password.
        await strong.SignInAsync("upgrade", "secret1");
    }

    /// <summary>
    /// Takes the service as a parameter, which hides the inherited property of the same name, so
    /// the caller decides whose database is read. The login must exist, or the test fails on the
    /// null account.
    /// </summary>
    private static async Task<int> StoredIterationsAsync(TestService Service, string login)
    {
        var account = await Service.Database.ReadAsync(s => AccountService.Storage.AccountsTable.FindByLoginAsync(s, login));
        // Identity v3 layout: marker byte, PRF (4 bytes), iteration count (4 bytes, big-endian), ...
        var bytes = Convert.FromBase64String(account!.PasswordHash);
        Assert.Equal(1, bytes[0]);
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(1)));
        Assert.DoesNotContain("secret1", account.PasswordHash, StringComparison.Ordinal);
        // The count follows the marker (byte 0) and the PRF (bytes 1 to 4), so it fills bytes 5 to
        // 8; 1000 is stored there as 00 00 03 E8.
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(5));
    }
}
