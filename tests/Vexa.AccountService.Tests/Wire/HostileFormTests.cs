/*
 * Sends broken, ambiguous and SQL-like forms to the scripts and checks both the exact reply and
 * that stored data did not change. SetUpAsync first registers one player, keeper, so the account
 * count must still be 1 afterwards, and its live token lets signed writes get past the signature
 * and session checks. Bodies with bad escapes, bad bytes or repeated fields are written by hand
 * and go through PostRawAsync, because PostAsync would encode the values properly. Tests whose
 * values are merely odd use PostAsync.
 */
using System.Text;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

/// <summary>Forms written to break the service: each is refused in plain text and leaves no record behind.</summary>
public sealed class HostileFormTests : LoopbackServiceTest
{
    /// <summary>
    /// The rest of a registration form, with a hash that is right for name mallory and password
    /// secret1. In the rows that mangle only the nick or the e-mail, that field is thus the only
    /// thing wrong.
    /// </summary>
    private static readonly string RegistrationTail =
        "&kills=0&deaths=0&score=0&coins=0&email=none&multiemail=0&emailVerification=1&uIP=&hash=" + Support.Wire.Sign("mallorysecret1");

    /// <summary>
    /// Filled by SetUpAsync before a test body uses it.
    /// </summary>
    private SignedInPlayer player = null!;

    /// <summary>
    /// Each row is a script, a raw body and the expected refusal. %FF cannot occur in UTF-8, %C3%28
    /// is a lead byte without its continuation, %E9 before a "t" is cut short in the same way, and
    /// %ED%A0%80 spells a lone surrogate, which UTF-8 forbids. %00 decodes to a NUL character,
    /// while "%E&amp;" and "%zz" are not complete hex escapes.
    /// </summary>
    public static TheoryData<string, string, string> MangledForms() => new()
    {
        // Which occurrence of a repeated field counts is not ours to guess: none does.
        { "vx_Login.php", "name=mallory&name=keeper&password=secret1", "The field name was sent more than once." },
        { "vx_Register.php", "name=mallory&nick=Mal&password=secret1&password=other1" + RegistrationTail, "The field password was sent more than once." },
        { "vx_Register.php", "name=mallory&nick=Mal&nick=Mal2&password=secret1" + RegistrationTail, "The field nick was sent more than once." },
        { "vx_Register.php", "name=mallory&nick=M%FFl&password=secret1" + RegistrationTail, "The field nick is not valid text." },
        { "vx_Register.php", "name=mallory&nick=M%C3%28l&password=secret1" + RegistrationTail, "The field nick is not valid text." },
        { "vx_Register.php", "name=mallory&nick=Mal%00&password=secret1" + RegistrationTail, "The field nick is not valid text." },
        { "vx_Register.php", "name=mallory&nick=Mal&password=secr%E9t1" + RegistrationTail, "The field password is not valid text." },
        { "vx_Login.php", "name=%ED%A0%80keeper&password=secret1", "The field name is not valid text." },
        { "vx_Register.php", "name=mallory&nick=" + new string('m', 65) + "&password=secret1" + RegistrationTail, "The field nick is too long." },
        { "vx_Register.php", "name=mallory&nick=Mal&password=secret1" + RegistrationTail.Replace("email=none", "email=" + new string('e', 300), StringComparison.Ordinal), "The field email is too long." },
        { "vx_Register.php", "name=mallory&nick=M%E&password=secret1" + RegistrationTail, "The field nick is not valid text." },
        { "vx_Register.php", "name=mallory&nick=M%zzl&password=secret1" + RegistrationTail, "The field nick is not valid text." },
    };

    /// <summary>
    /// Each name holds a quote or a semicolon, which the registration rule does not allow, and
    /// would change the meaning of a statement it was pasted into.
    /// </summary>
    public static TheoryData<string> SqlShapedNames() =>
    [
        "x' OR '1'='1",
        "keeper'; DROP TABLE accounts; --",
        "keeper\" OR 1=1 --",
        "1; DELETE FROM sessions",
        "keeper' UNION SELECT password_hash FROM accounts --",
    ];

    protected override async Task SetUpAsync() => player = await Service.NewPlayerAsync("keeper");

    [Theory]
    [MemberData(nameof(MangledForms))]
    public async Task A_mangled_form_is_refused_and_nothing_is_stored(string script, string body, string refusal)
    {
        var reply = await PostRawAsync(script, Encoding.ASCII.GetBytes(body));

        Assert.Equal(refusal, reply);
        Assert.False(Markers.AnyIn(reply), reply);
        // The one account is keeper; a stored mallory would make it two.
        Assert.Equal(1, await AccountCountAsync());
    }

    /// <summary>
    /// A bad or repeated value is ignored when the script does not read that field, so the first
    /// two rows get "2", the usual wrong password reply. Bytes that break a field's name spoil the
    /// whole form, as in the third row.
    /// </summary>
    [Theory]
    [InlineData("success=%FF&name=keeper&password=wrong-one", "2")]
    [InlineData("success=1&success=2&name=keeper&password=wrong-one", "2")]
    [InlineData("x%FF=1&name=keeper&password=wrong-one", "The request must be a form post.")]
    public async Task Fields_no_script_reads_are_ignored_and_never_echoed(string body, string reply)
    {
        Assert.Equal(reply, await PostRawAsync("vx_Login.php", Encoding.ASCII.GetBytes(body)));
    }

    [Fact]
    public async Task Raw_bytes_that_are_not_utf8_are_refused_like_their_percent_form()
    {
        // 0xC3 announces a two-byte character, but 0x28 is a plain "(", the same pair as %C3%28 in
        // the mangled forms.
        byte[] body = [.. "name=kee"u8, 0xC3, 0x28, .. "per&password=secret1"u8];

        Assert.Equal("The field name is not valid text.", await PostRawAsync("vx_Login.php", body));
    }

    [Fact]
    public async Task A_repeated_value_in_a_signed_write_changes_nothing()
    {
        var body = $"kills=5&kills=500&deaths=1&score=10&name=keeper&typ=1&hash={Support.Wire.Sign("keeper")}&token={player.Token}";

        Assert.Equal("The field kills was sent more than once.", await PostRawAsync("vx_DataBase.php", Encoding.ASCII.GetBytes(body)));
        // Hash and token were valid, so only the repeat stopped the write. Zero kills shows that
        // neither 5 nor 500 was taken.
        Assert.Equal(0, (await Service.SignInAsync("keeper", "secret1")).Kills);
    }

    [Theory]
    [MemberData(nameof(SqlShapedNames))]
    public async Task Sql_shaped_names_are_plain_text_to_every_script(string name)
    {
        // The hash is correct for this name and password, so the refusal comes from the rule on
        // names. The scripts below have no such refusal and simply find no account.
        Assert.Equal("Names may hold only letters, digits, underscores and spaces, in the allowed length.",
            await Service.PostAsync("vx_Register.php", ("name", name), ("nick", "Sneaky"), ("password", "secret1"),
                ("email", "none"), ("hash", Support.Wire.Sign(name + "secret1"))));
        Assert.Equal("1", await Service.SignInRawAsync(name, "secret1"));
        Assert.Equal("no", await Service.PostAsync("vx_BanList.php", ("typ", "1"), ("name", name)));
        Assert.Equal("no", await Service.PostAsync("vx_RequestUser.php", ("typ", "2"), ("name", name)));

        Assert.Equal(1, await AccountCountAsync());
        // The ranking still lists keeper and the old token still saves, so neither the accounts
        // table nor the session was touched.
        Assert.StartsWith("keeper|keeper_n|", await Service.PostAsync("vx_Ranking.php", ("top", "10")));
        Assert.Equal("success", await Service.SaveStatisticsAsync(player, 1, 1, 1));
    }

    [Fact]
    public async Task A_number_field_with_sql_after_it_is_not_a_number()
    {
        // The value begins with a valid digit, so a parser that stopped at the semicolon would
        // read 1. The whole field has to be a number.
        var reply = await Service.PostAsync("vx_DataBase.php", ("kills", "1;DROP TABLE x"), ("deaths", "0"),
            ("score", "0"), ("name", "keeper"), ("typ", "1"), ("hash", Support.Wire.Sign("keeper")), ("token", player.Token));

        Assert.Equal("The field kills must be a whole number.", reply);
        Assert.Equal(0, (await Service.SignInAsync("keeper", "secret1")).Coins);
    }

    /// <summary>
    /// The bytes go out exactly as given. ByteArrayContent sets no content type, so the form type
    /// is added by hand for the service to read the body as a form.
    /// </summary>
    private async Task<string> PostRawAsync(string script, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await Service.Client.PostAsync(script, content);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Counts in the service's database directly, so a row would be noticed even when the reply
    /// says the form was refused.
    /// </summary>
    private Task<long?> AccountCountAsync() => Service.Database.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM accounts"));
}
