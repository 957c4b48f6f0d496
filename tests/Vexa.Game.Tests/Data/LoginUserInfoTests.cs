/*
 * Checks how LoginUserInfo turns a sign-in reply into a record and how it changes that record
 * afterwards. Replies are written as one line and cut at each bar by Fields, so the tests speak in
 * field positions counted from zero. The strict parser is tried through both its throwing and its
 * Try form, which must agree on what is refused. The remaining tests cover the friend line, the
 * adding of match results and the form fields sent to the service.
 */
using Vexa.Game.Data;

namespace Vexa.Game.Tests.Data;

public class LoginUserInfoTests
{
    /// <summary>
    /// Splits into 16 fields: numbers at 3 to 8, friends at 9, coins at 10, address at 11 and
    /// purchases at 14. Fields 12, 13 and the trailing 15 hold filler, which shows that parsing
    /// does not depend on them.
    /// </summary>
    internal const string CompleteReply = "success|alice|Ace|5|3|100|3660|2|42|bob/carol|250|10.0.0.9|anything|else|0,3-2,1-|extra";

    private static string[] Fields(string reply) => reply.Split('|');

    [Fact]
    public void A_complete_reply_fills_every_field()
    {
        var info = new LoginUserInfo();
        info.ParseFullData(Fields(CompleteReply));

        Assert.Equal("alice", info.LoginName);
        Assert.Equal("Ace", info.NickName);
        Assert.Equal((5, 3, 100, 3660), (info.Kills, info.Deaths, info.Score, info.PlayTime));
        Assert.Equal(LoginUserInfo.Status.Moderator, info.UserStatus);
        Assert.Equal(42, info.ID);
        Assert.Equal(["bob", "carol"], info.FriendList);
        Assert.Equal(250, info.Coins);
        Assert.Equal("10.0.0.9", info.SavedIP);
        // The address in the reply goes to SavedIP only; IP stays empty after parsing.
        Assert.Equal(string.Empty, info.IP);
        Assert.NotNull(info.ShopData);
        Assert.Equal("0,3-2,1-", info.ShopData.PurchasesSource);
        // The arguments are type, then ID, so this finds the second piece, "2,1".
        Assert.True(info.ShopData.isItemPurchase(2, 1));
    }

    [Fact]
    public void Numbers_allow_blanks_and_signs_and_an_unknown_role_is_kept()
    {
        var info = new LoginUserInfo();
        // Exactly 15 fields, the fewest accepted. Field 9 is empty and must give no friends, not
        // one friend with an empty name.
        info.ParseFullData(Fields("success|a|b| 5 |-1|+7|0|9|1||0||||"));
        Assert.Equal((5, -1, 7), (info.Kills, info.Deaths, info.Score));
        Assert.Equal((LoginUserInfo.Status)9, info.UserStatus);
        Assert.Empty(info.FriendList);
    }

    /// <summary>
    /// The first case stops at index 13, so the purchases field is missing. The next three put
    /// unreadable text in a number field, and the error names its index. The last has a purchase
    /// piece "5" with no comma, and the error quotes it.
    /// </summary>
    [Theory]
    [InlineData("success|alice|Ace|5|3|100|3660|2|42|bob|250|ip|x|y", "14 fields")]
    [InlineData("success|alice|Ace|five|3|100|3660|2|42|bob|250|ip|x|y|", "field 3")]
    [InlineData("success|alice|Ace|5|3|100|3660|2|4.2|bob|250|ip|x|y|", "field 8")]
    [InlineData("success|alice|Ace|5|3|100|3660|2|42|bob|lots|ip|x|y|", "field 10")]
    [InlineData("success|alice|Ace|5|3|100|3660|2|42|bob|250|ip|x|y|0,3-5-", "5")]
    public void A_malformed_reply_is_refused_and_leaves_the_record_untouched(string reply, string reason)
    {
        // The name is set beforehand because a parser that filled fields as it went would
        // overwrite it before reaching the bad one.
        var info = new LoginUserInfo { LoginName = "before" };
        Assert.False(info.TryParseFullData(Fields(reply), out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal("before", info.LoginName);
        Assert.Null(info.ShopData);
        Assert.Throws<FormatException>(() => info.ParseFullData(Fields(reply)));
    }

    /// <summary>
    /// Empty names between or after slashes are kept, so "bob/" gives two entries.
    /// </summary>
    [Theory]
    [InlineData("bob/carol", new[] { "bob", "carol" })]
    [InlineData("bob//carol", new[] { "bob", "", "carol" })]
    [InlineData("bob/", new[] { "bob", "" })]
    public void SetFriends_splits_at_every_slash(string line, string[] friends)
    {
        var info = new LoginUserInfo { FriendList = ["old"] };
        info.SetFriends(line);
        Assert.Equal(friends, info.FriendList);
    }

    [Fact]
    public void SetFriends_with_an_empty_line_keeps_the_list()
    {
        var info = new LoginUserInfo { FriendList = ["old"] };
        info.SetFriends(string.Empty);
        Assert.Equal(["old"], info.FriendList);
    }

    [Fact]
    public void SetNewData_adds_score_kills_and_deaths()
    {
        var info = new LoginUserInfo { Score = 100, Kills = 5, Deaths = 3 };
        info.SetNewData(10, 2, 1);
        Assert.Equal((110, 7, 4), (info.Score, info.Kills, info.Deaths));
    }

    [Fact]
    public void AddData_appends_the_totals_after_what_the_form_holds()
    {
        var form = new Vexa.Engine.Http.HttpForm().Add("hash", "h");
        var info = new LoginUserInfo { Kills = 5, Deaths = 3, Score = 100 };
        // The same form comes back, so calls can be chained, and "hash" stays ahead of the added
        // totals.
        Assert.Same(form, info.AddData(form));
        Assert.Equal("hash=h&kills=5&deaths=3&score=100", form.Encode());
    }
}
