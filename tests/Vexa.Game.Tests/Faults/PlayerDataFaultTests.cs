/*
 * Signs a player in against FaultGame, puts a transport fault on one script, triggers its request
 * and settles until nothing is in flight. The tests then check that flags and loading screens are
 * released and that the player's state is unchanged. The save and ranking tests also heal the
 * script and repeat the request, to show that the failure left nothing blocking the next one.
 */
using Vexa.Game.Community;
using Vexa.Game.Community.Windows;
using Vexa.Game.Data;

namespace Vexa.Game.Tests.Faults;

/// <summary>
/// Saves, the ban check, the ranking and the ticket check of a signed-in player against a service
/// that fails on the wire: the record keeps what the service confirmed, nothing stays busy, the
/// player stays where they are, and the next request goes through.
/// </summary>
public class PlayerDataFaultTests
{
    /// <summary>
    /// The kinds are those ReplyCutTests.SaveOnce understands: 1 saves the statistics, 3 adds play
    /// time and 6 adds coins. Each is paired with each failing fault.
    /// </summary>
    public static TheoryData<int, string> SaveFaults => Cross([1, 3, 6], TransportFault.Failing);

    private static TheoryData<int, string> Cross(int[] kinds, IReadOnlyList<string> faults)
    {
        var data = new TheoryData<int, string>();
        foreach (var kind in kinds)
        {
            foreach (var fault in faults)
            {
                data.Add(kind, fault);
            }
        }
        return data;
    }

    public static TheoryData<string> Failing => TransportFault.Table(TransportFault.Failing);

    /// <summary>
    /// The assertion makes a broken sign-in fail here and not as a confusing error later in a test.
    /// The caller owns the game and must dispose it.
    /// </summary>
    private static FaultGame SignedIn()
    {
        var game = new FaultGame();
        game.Start();
        game.Run.Warden.Login("alice", "hunter22");
        game.Settle();
        Assert.NotNull(game.Run.DataBase!.LocalUser);
        return game;
    }

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void A_save_that_fails_on_the_wire_leaves_the_record_as_confirmed_and_the_next_save_lands(int typ, string fault)
    {
        using var game = SignedIn();
        var dataBase = game.Run.DataBase!;
        var user = dataBase.LocalUser!;
        // The tuple holds the values of this moment, so a later change to the user object shows up
        // in the comparison.
        var before = (user.Coins, user.PlayTime);
        var updates = 0;
        // Subscribed after the sign-in has settled, so the count covers just the saves made below.
        vx_DataBase.OnUpdateData += _ => updates++;
        // Each kind of save waits for its own marker in the reply; the same marker is served again
        // for the healthy retry.
        var marker = typ switch { 1 => "success", 3 => "successpt", _ => "save" };
        TransportFault.Apply(game, "vx_DataBase", fault, marker);

        ReplyCutTests.SaveOnce(dataBase, typ);
        game.Settle();

        Assert.Equal(before, (user.Coins, user.PlayTime));
        Assert.Equal(0, updates);
        Assert.Equal(0, dataBase.PendingCoinWrites);
        Assert.False(dataBase.IsRunningTask);
        Assert.False(dataBase.isSavingData);

        TransportFault.Heal(game, "vx_DataBase");
        // The default reply of this script is "success", which fits kind 1 alone, so the retry
        // needs the marker of its own kind.
        game.Healthy("vx_DataBase", marker);
        ReplyCutTests.SaveOnce(dataBase, typ);
        game.Settle();
        Assert.Equal(1, updates);
        // The retry adds its amount once: kind 6 gives 25 coins and kind 3 gives 60 of play time,
        // while kind 1 moves neither. A total of 50 coins would mean the failed save was counted
        // too.
        Assert.Equal(typ == 6 ? before.Coins + 25 : before.Coins, user.Coins);
        Assert.Equal(typ == 3 ? before.PlayTime + 60 : before.PlayTime, user.PlayTime);
    }

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_ban_check_that_fails_keeps_the_player_in_the_game_and_stops_asking(string fault)
    {
        using var game = SignedIn();
        game.Run.World.Scenes.Load("Lobby");
        game.Settle();
        // Set after the sign-in and the scene load, so both of those run against a healthy
        // service.
        TransportFault.Apply(game, "vx_BanList", fault, "no");

        game.Run.DataBase!.BanComprobation();
        game.Settle();

        Assert.Equal("Lobby", game.Run.ActiveScene);
        Assert.False(game.Run.DataBase.HasPendingCall(nameof(vx_DataBase.BanComprobation)));
        // Gives a check that was still scheduled the frames to run and move the player out of the
        // lobby.
        game.Run.Step(60, 1f);
        Assert.Equal("Lobby", game.Run.ActiveScene);
    }

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_ranking_that_fails_on_the_wire_releases_the_board_and_a_refresh_fills_it(string fault)
    {
        using var game = SignedIn();
        TransportFault.Apply(game, "vx_Ranking", fault, "bob|Bobby|1|2|300|0\n");
        var board = RankingWindow.Build(game.Run.Warden.Owner);
        // No refresh is called here: showing the board is what sends the request, so the fault has
        // to be in place already.
        board.Owner.SetSelfActive(true);
        game.Settle();

        Assert.False(board.Requesting);
        Assert.False(board.Loading!.IsSelfActive);
        Assert.Empty(board.currentList);

        TransportFault.Heal(game, "vx_Ranking");
        board.Refresh();
        game.Settle();
        // The healthy default ranking holds two lines, bob and alice.
        Assert.Equal(2, board.currentList.Count);
    }

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_ticket_check_that_fails_releases_the_window_and_shows_no_ticket(string fault)
    {
        using var game = new FaultGame();
        game.Start();
        // The sign-in scene carries its own support window.
        var support = game.Run.World.FindFirst<vx_UserSupport>(includeInactive: true)!;
        // Set before the sign-in, because signing in is what starts the ticket check.
        TransportFault.Apply(game, "vx_Support", fault, "reply|Where?|Here.|7");
        game.Run.Warden.Login("alice", "hunter22");
        game.Settle();
        if (fault == TransportFault.Refused)
        {
            // The sign-in itself went to the closed port: nobody is signed in, no check was sent.
            Assert.Null(game.Run.DataBase!.LocalUser);
        }

        Assert.False(support.Loading!.IsSelfActive);
        Assert.False(support.ReplyWindow!.IsSelfActive);
        // The ticket offered in the reply has the number 7, so zero shows that no part of it was
        // taken over.
        Assert.Equal(0, support.PendingReplyID);
    }
}
