/*
 * Guards the rule that a refusal must never read as a success to the game, which looks for markers
 * in the reply text. The rule is checked on the Refusal texts themselves and then on what the
 * scripts answer to empty, wrongly typed and over-long input. Scripts supplies the script names to
 * the theories, so a name added there runs through all of them.
 */
using System.Reflection;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class RefusalTests : LoopbackServiceTest
{
    public static TheoryData<string> Scripts() =>
    [
        "vx_Login.php", "vx_Register.php", "vx_DataBase.php", "vx_Ranking.php", "vx_BanList.php", "vx_Ban.php",
        "vx_ResetPassword.php", "vx_ChangePassword.php", "vx_RequestUser.php", "vx_Support.php",
    ];

    [Fact]
    public void No_refusal_text_carries_a_success_marker()
    {
        // Reflection picks up a newly added fixed refusal without a change here. The cast means
        // that a public static field of another type would make this test fail.
        var fixedTexts = typeof(Refusal).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => ((Refusal)f.GetValue(null)!).Text);
        // Texts made from arguments can't be found through the fields, so a new method of this
        // kind has to be added by hand.
        var madeTexts = new[]
        {
            Refusal.MissingField("content").Text, Refusal.TooLong("reason").Text, Refusal.NotANumber("typ").Text,
            Refusal.LockedOut(TimeSpan.FromSeconds(30)).Text, Refusal.PasswordTooShort(5).Text,
        };

        Assert.All(fixedTexts.Concat(madeTexts), text => Assert.False(Markers.AnyIn(text), text));
    }

    [Fact]
    public void A_refusal_that_would_read_as_success_cannot_be_made()
    {
        // "Not saved" contains "save", the reply that confirms a coin write; a marker counts even
        // inside a longer word.
        Assert.Throws<ArgumentException>(() => Refusal.Of("Not saved"));
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task An_empty_form_is_refused_without_a_marker(string script)
    {
        var reply = await Service.PostAsync(script);

        // 009 is let through because it is the proper answer of the ranking when the board is
        // empty, and that script needs no field to answer.
        Assert.False(Markers.AnyIn(reply) && reply != "009", reply);
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task A_body_that_is_not_a_form_is_refused_readably(string script)
    {
        using var content = new StringContent("{\"name\":\"x\"}", System.Text.Encoding.UTF8, "application/json");
        using var response = await Service.Client.PostAsync(script, content);

        Assert.Equal("The request must be a form post.", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task Over_long_fields_are_refused_before_they_reach_storage(string script)
    {
        // typ, type and step get ordinary values so that scripts which choose by them go on to the
        // long fields. 009 is not excused here, so the ranking must refuse the long top.
        var huge = new string('x', 5000);

        var reply = await Service.PostAsync(script,
            ("name", huge), ("nick", huge), ("password", "secret1"), ("typ", "1"), ("type", "1"), ("step", "1"),
            ("email", huge), ("top", huge), ("id", huge), ("hash", huge));

        Assert.False(Markers.AnyIn(reply), reply);
    }

    [Fact]
    public async Task A_body_beyond_the_request_size_limit_is_turned_away()
    {
        // 200,000 characters are far more than the 5,000 above, and the refusal must be about the
        // whole body, not the field.
        using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("name", new string('x', 200_000))]);
        using var response = await Service.Client.PostAsync("vx_Login.php", content);

        Assert.Equal("The request is too large.", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_unknown_script_is_not_found()
    {
        using var response = await Service.Client.PostAsync("vx_Shop.php", new FormUrlEncodedContent([]));

        Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
    }
}
