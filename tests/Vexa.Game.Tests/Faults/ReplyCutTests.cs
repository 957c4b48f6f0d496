/*
 * Builds tables of shortened replies with ReplyCuts and serves each one through FaultGame.Healthy
 * as a complete HTTP answer. Replies read at start-up are set before Start, the others before the
 * action that requests them. After settling, each test checks that the busy state is gone and that
 * incomplete data was not taken over. SaveOnce is shared with PlayerDataFaultTests.
 */
using Vexa.Game.Account;
using Vexa.Game.Community;
using Vexa.Game.Community.Windows;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Faults;

/// <summary>
/// Every reply layout the game reads, cut short at every field and delivered whole over loopback (the
/// length header matches the cut body, so only the content tells). Nothing half-read is ever kept.
/// </summary>
public class ReplyCutTests
{
    /// <summary>
    /// Has fifteen fields, and the table keeps cuts with fewer: one that ends after "tok-123" has
    /// thirteen and must be refused.
    /// </summary>
    private const string SignInLine = "success|alice|Ace|5|3|100|3660|0|42|bob/carol|250|10.0.0.9|tok-123|1767225600|0,3-1,4-";
    private const string StartUpLine = "127.0.0.5|1.0.0";
    /// <summary>
    /// The address equals the first field of the start-up reply, so a whole entry bans the device
    /// under test.
    /// </summary>
    private const string BanList = "result\nbob|cheating|127.0.0.5|Admin\n";
    private const string Ranking = "bob|Bobby|1|2|300|0\nalice|Ace|5|3|100|0\n";
    private const string Ticket = "reply|Where is my skin?|It is in the shop now.|7";

    // A cut just after the last separator still has every field (the owned items are simply empty).
    public static TheoryData<string> SignInCuts => ReplyCuts.Table(SignInLine, cut => cut.Split('|').Length < 15);

    public static TheoryData<string> StartUpCuts => ReplyCuts.Table(StartUpLine);

    public static TheoryData<string> BanListCuts => ReplyCuts.Table(BanList);

    public static TheoryData<string> RankingCuts => ReplyCuts.Table(Ranking);

    public static TheoryData<string> TicketCuts => ReplyCuts.Table(Ticket);

    [Theory]
    [MemberData(nameof(SignInCuts))]
    public void A_sign_in_line_cut_short_hands_on_no_record_and_tells_the_player(string cut)
    {
        using var game = new FaultGame();
        game.Start();
        game.Healthy("vx_Login", cut);

        game.Run.Warden.Login("alice", "hunter22");
        game.Settle();

        Assert.False(game.Run.Warden.isRequesting);
        Assert.False(game.Run.Warden.LoadingUI!.IsSelfActive);
        Assert.Null(game.Run.Warden.LocalUserInfo);
        Assert.Null(game.Run.DataBase!.LocalUser);
        Assert.False(game.Run.DataBase.isLogged);
        Assert.Equal(vx_Warden.SignInPanel, game.Run.VisiblePanel());
        // The wording is left open, but the player must see some message and not the one for
        // success.
        Assert.NotEqual(string.Empty, game.Run.MessageLine);
        Assert.NotEqual("Sign In success!", game.Run.MessageLine);
    }

    [Theory]
    [MemberData(nameof(StartUpCuts))]
    public void A_start_up_reply_cut_short_keeps_guest_play_closed_and_sign_in_open(string cut)
    {
        using var game = new FaultGame();
        // Has to come before Start, which sends the start-up request and waits for its answer.
        game.Healthy("vx_Init", cut);
        game.Start();

        Assert.False(game.Run.Object("Panels/SignInPanel/GuestButton").IsSelfActive);
        // The login script is still healthy, so a failed start-up check must not stand in the way
        // of signing in.
        game.Run.Warden.Login("alice", "hunter22");
        game.Settle();
        Assert.Equal(vx_Warden.SignedInPanel, game.Run.VisiblePanel());
    }

    [Theory]
    [MemberData(nameof(BanListCuts))]
    public void A_ban_list_cut_short_ends_the_check_and_either_bans_the_device_or_opens_guest_play(string cut)
    {
        using var game = new FaultGame();
        game.Healthy("vx_BanList", cut);
        game.Start();

        var ban = game.Run.Warden.Ban!;
        Assert.False(ban.CheckingBanUI!.IsSelfActive);
        var banned = ban.BannedUI!.IsSelfActive;
        var guestOpen = game.Run.Object("Panels/SignInPanel/GuestButton").IsSelfActive;
        Assert.False(banned && guestOpen, "a banned device must not get guest play");
        // Only a whole entry names the device: a cut address never bans it.
        Assert.Equal(cut.Contains("|127.0.0.5|", StringComparison.Ordinal), banned);
        // Passes on an empty list too. It catches a cut inside the name, such as "bo", being kept
        // as an entry.
        Assert.All(ban.Entries, e => Assert.Equal("bob", e.UserName));
    }

    [Theory]
    [MemberData(nameof(RankingCuts))]
    public void A_ranking_cut_short_shows_the_whole_lines_only_and_releases_the_board(string cut)
    {
        using var game = new FaultGame();
        game.Healthy("vx_Ranking", cut);
        game.Start();
        var board = RankingWindow.Build(game.Run.Warden.Owner);
        board.Owner.SetSelfActive(true);
        game.Settle();

        Assert.False(board.Requesting);
        // Counts the lines that still have enough fields. A cut inside "alice" leaves bob's line
        // whole and gives 1; the empty piece after a closing line break has a single field and is
        // not counted.
        var whole = cut.Split('\n').Count(line => line.Split('|').Length >= RankingReply.PlayerFieldCount);
        Assert.Equal(whole, board.currentList.Count);
        // The range takes the first names in reply order, so a count of 1 expects "Bobby" alone.
        // This checks the order of the rows as well as their number.
        Assert.Equal(new[] { "Bobby", "Ace" }[..whole], board.currentList.Select(r => r.Get<vx_RankingUIPro>()!.PlayerNameText!.Text));
    }

    [Theory]
    [MemberData(nameof(TicketCuts))]
    public void A_ticket_line_cut_short_shows_no_ticket_and_releases_the_window(string cut)
    {
        using var game = new FaultGame();
        game.Healthy("vx_Support", cut);
        game.Start();
        // The sign-in scene carries its own support window.
        var support = game.Run.World.FindFirst<vx_UserSupport>(includeInactive: true)!;
        game.Run.Warden.Login("alice", "hunter22");
        game.Settle();

        // One request shows that the sign-in started the check and that the cut reply did not
        // cause another.
        Assert.Equal(1, game.Server.CountOf("vx_Support"));
        Assert.False(support.ReplyWindow!.IsSelfActive);
        Assert.False(support.Loading!.IsSelfActive);
        Assert.False(support.CloseButton!.Interactable);
        Assert.Equal(0, support.PendingReplyID);
    }

    [Theory]
    [InlineData(1, "success")]
    [InlineData(3, "successpt")]
    [InlineData(6, "save")]
    public void A_save_marker_cut_short_changes_nothing_in_the_record(int typ, string marker)
    {
        // The marker has no separators to cut at, so none are passed. The cut without the last
        // letter, such as "sav" for "save", is added as the closest miss, and Distinct drops it if
        // the table already has it. Each cut gets a fresh game, so no state carries over.
        foreach (var cut in ReplyCuts.Of(marker, separators: string.Empty).Append(marker[..^1]).Distinct())
        {
            using var game = new FaultGame();
            game.Start();
            game.Run.Warden.Login("alice", "hunter22");
            game.Settle();
            var user = game.Run.DataBase!.LocalUser!;
            var before = (user.Kills, user.Coins, user.PlayTime);
            var updates = 0;
            Vexa.Game.Data.vx_DataBase.OnUpdateData += _ => updates++;
            // Replaces the reply after the sign-in, just before the save that will read it.
            game.Healthy("vx_DataBase", cut);

            SaveOnce(game.Run.DataBase, typ);
            game.Settle();

            // For kind 1 the old kill count stands in for the current one, so kills are compared
            // for kinds 3 and 6 only. Coins and play time are compared for all three.
            var after = (typ == 1 ? before.Kills : user.Kills, user.Coins, user.PlayTime);
            Assert.Equal(before, after);
            Assert.Equal(0, updates);
            Assert.Equal(0, game.Run.DataBase.PendingCoinWrites);
            Assert.False(game.Run.DataBase.IsRunningTask);
        }
    }

    /// <summary>
    /// Starts one save and returns before its reply is handled, so callers settle first and then
    /// check. Any kind other than 1 and 3 saves coins. PlayerDataFaultTests expects exactly the 60
    /// and 25 used here; change them together.
    /// </summary>
    internal static void SaveOnce(Vexa.Game.Data.vx_DataBase dataBase, int typ)
    {
        switch (typ)
        {
            case 1:
                dataBase.SaveData();
                break;
            case 3:
                dataBase.StartTask(dataBase.SetPlayTime(60));
                break;
            default:
                dataBase.SaveNewCoins(25);
                break;
        }
    }
}
