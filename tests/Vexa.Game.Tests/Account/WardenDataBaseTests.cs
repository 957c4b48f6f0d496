/*
 * Covers the account settings object: its defaults, the script URLs it builds, the numbers it
 * writes for form switches and its nick name filter. Each test makes a fresh object and changes
 * only what it needs. GetUrl is more than a look-up, since it may also correct the stored host
 * path.
 */
using Vexa.Game.Account;
using static Vexa.Game.Account.Service.vx_WardenDataBase;

namespace Vexa.Game.Tests.Account;

public class WardenDataBaseTests
{
    [Fact]
    public void A_new_asset_carries_the_shipped_defaults()
    {
        var data = new vx_WardenDataBase();
        Assert.Null(data.PhpHostPath);
        Assert.Null(data.SecretKey);
        Assert.Equal("NextLevelName", data.OnLoginLoadLevel);
        Assert.True(data.CheckGameVersion && data.UpdateIP && data.DetectBan && data.RequiredEmailVerification);
        Assert.True(data.BanComprobationInMid && data.PlayerCanChangeNick && data.ForceLoginScene && data.FilterUserNames);
        Assert.False(data.AutomaticallyLoadScene || data.CanRegisterSameEmail || data.FullLogs);
        Assert.Equal(5, data.MinPasswordLenght);
        Assert.Equal(10, data.CheckBanEach);
        Assert.Equal(18, data.UserNameFilters.Count);
        // The shipped words are all lower case, while names are matched in any case.
        Assert.All(data.UserNameFilters, w => Assert.Equal(w.ToLowerInvariant(), w));
    }

    /// <summary>
    /// The cast value in the last row matches no named script. GetUrl then uses the name "None"
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(URLType.Login, "vx_Login")]
    [InlineData(URLType.Register, "vx_Register")]
    [InlineData(URLType.DataBase, "vx_DataBase")]
    [InlineData(URLType.Ranking, "vx_Ranking")]
    [InlineData(URLType.Init, "vx_Init")]
    [InlineData(URLType.BanList, "vx_BanList")]
    [InlineData(URLType.Ban, "vx_Ban")]
    [InlineData(URLType.ResetPassword, "vx_ResetPassword")]
    [InlineData(URLType.ChangePassword, "vx_ChangePassword")]
    [InlineData(URLType.RequestUser, "vx_RequestUser")]
    [InlineData(URLType.Support, "vx_Support")]
    [InlineData(URLType.Creator, "vx_DatabaseCreator")]
    [InlineData(URLType.Clans, "vx_Clan")]
    [InlineData(URLType.Shop, "vx_Shop")]
    [InlineData((URLType)14, "None")]
    public void GetUrl_joins_host_path_script_name_and_php(URLType type, string script)
    {
        var data = new vx_WardenDataBase { PhpHostPath = "http://127.0.0.1:8080/game/" };
        Assert.Equal($"http://127.0.0.1:8080/game/{script}.php", data.GetUrl(type));
    }

    [Fact]
    public void GetUrl_adds_the_missing_slash_once_and_keeps_it()
    {
        var data = new vx_WardenDataBase { PhpHostPath = "http://127.0.0.1:8080/game" };
        Assert.Equal("http://127.0.0.1:8080/game/vx_Login.php", data.GetUrl(URLType.Login));
        // The first call writes the slash back into PhpHostPath. The second call finds it there
        // and must not add another, which is why two URLs are asked for.
        Assert.Equal("http://127.0.0.1:8080/game/", data.PhpHostPath);
        Assert.Equal("http://127.0.0.1:8080/game/vx_Init.php", data.GetUrl(URLType.Init));
    }

    [Fact]
    public void GetUrl_with_no_host_path_logs_the_malformed_url_and_still_returns_it()
    {
        // The capture has to exist before GetUrl runs, or the message would be missed.
        using var log = new LogCapture();
        var data = new vx_WardenDataBase();
        // A null host path counts as empty, so only the added slash stands before the script name.
        Assert.Equal("/vx_Login.php", data.GetUrl(URLType.Login));
        Assert.Contains("URL is not well formed, please check if your php script have the same name and have assign the host path.", log.Messages);
    }

    /// <summary>
    /// One flag sets both properties, yet the numbers come out opposite: allowing the same email
    /// gives 1, while requiring verification gives 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void Form_switches_are_written_as_numbers(bool sameEmailAndVerification, int sameEmail, int verification)
    {
        var data = new vx_WardenDataBase { CanRegisterSameEmail = sameEmailAndVerification, RequiredEmailVerification = sameEmailAndVerification };
        Assert.Equal(sameEmail, data.CanRegisterSameEmailInt());
        Assert.Equal(verification, data.RequiereVerification());
    }

    [Theory]
    [InlineData("xXBaStArDXx", true)]
    [InlineData("NaziHunter", true)]
    [InlineData("friendly_player", false)]
    public void FilterName_finds_filtered_words_in_any_case_inside_longer_names(string name, bool expected)
    {
        Assert.Equal(expected, new vx_WardenDataBase().FilterName(name));
    }

    [Fact]
    public void FilterName_uses_the_operator_list_and_ignores_blank_entries()
    {
        // This list replaces the shipped words. Every string contains the empty string, so unless
        // that entry is skipped "sniper" would be filtered too. "Camper" matching "the_camper"
        // shows that the case of the list does not matter either.
        var data = new vx_WardenDataBase { UserNameFilters = ["", "Camper"] };
        Assert.True(data.FilterName("the_camper"));
        Assert.False(data.FilterName("sniper"));
    }
}
