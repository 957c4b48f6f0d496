/*
 * Joins a match server through LoopbackRig and checks who is let in, which match they land in, and
 * what the server reports about its load and players. The rig has to be stepped for anything to
 * happen, so each join is followed by StepUntil with a condition and a time limit. Results are
 * read from both sides: the client's state and message, and the server's counters, load and rooms.
 */
using System.Net;
using Vexa.Game.Match.Online;

namespace Vexa.MatchServer.Tests;

/// <summary>Joins as the fleet sends them: whose ticket, for which server, into which match; and a draining server.</summary>
public sealed class FleetJoinTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The ticket is made for account 3 in each row. Naming account 0 passes because it claims
    /// nothing, while naming 4 contradicts the ticket.
    /// </summary>
    public static TheoryData<string, int, string?, bool> Joins => new()
    {
        // case, account the client says it is, the ticket's audience (null: this server's), let in
        { "the player's own ticket for this server", 3, null, true },
        { "an old client that names no account", 0, null, true },
        { "another account's ticket", 4, null, false },
        { "a ticket made out to another server", 3, "eu-2", false },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Only_the_account_a_ticket_names_joins_with_it_and_only_here(string what, int joiningAs, string? audience, bool admitted)
    {
        using var rig = new LoopbackRig(s => s.Audience = "eu-1");
        var client = rig.JoinWith(rig.TicketFor(3, "Ana", audience: audience), joiningAs);

        // Waits for either outcome, so a wrong one shows at once in the state check below and not
        // as a timeout.
        Assert.True(rig.StepUntil(() => client.State is OnlineMatchState.Playing or OnlineMatchState.Lost, Patience), what);

        Assert.Equal(admitted ? OnlineMatchState.Playing : OnlineMatchState.Lost, client.State);
        Assert.Equal(admitted ? 0 : 1, rig.Server.Counters.RejectedJoins);
        if (!admitted)
            Assert.Equal(MatchServer.ReasonBadTicket, client.Message);
    }

    [Fact]
    public void A_join_naming_a_match_goes_into_it_and_one_naming_a_gone_match_is_placed_by_the_server()
    {
        // Two places a match make the third player open a second one, and a rejoin time of one
        // second fits well within the wait for a leaver's place to be freed.
        using var rig = new LoopbackRig(s => (s.MaxPlayersPerMatch, s.RejoinSeconds) = (2, 1));
        var ana = rig.Join(1, "Ana");
        var ben = rig.Join(2, "Ben");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var cy = rig.Join(3, "Cy");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var first = rig.RoomOf(ana);
        var second = rig.RoomOf(cy);
        Assert.NotSame(first, second);
        // The load a beat takes is drawn every quarter second.
        rig.StepFor(15);
        Assert.Equal([first.Key, second.Key], rig.Server.Load.Matches.Select(m => m.Id));

        // Ben leaves for good: the first match has room again and is the one the server would pick.
        ben.Disconnect();
        Assert.True(rig.StepUntil(() => first.PlayerCount == 1, Patience));
        // Each match now has one free place. The first player asks for the second match, which the
        // server would not have picked. The other names a match that does not exist and must land
        // in the first: it is the server's own pick, and the second is full once the other join is
        // in.
        var dee = rig.JoinWith(rig.TicketFor(4, "Dee"), 4, second.Key);
        var eve = rig.JoinWith(rig.TicketFor(5, "Eve"), 5, "a-match-that-ended");
        Assert.True(rig.StepUntil(() => dee.State == OnlineMatchState.Playing && eve.State == OnlineMatchState.Playing, Patience));

        Assert.Same(second, rig.RoomOf(dee));
        Assert.Same(first, rig.RoomOf(eve));
    }

    [Fact]
    public void A_draining_server_lets_no_one_new_in_says_it_has_no_room_and_its_players_play_on()
    {
        using var rig = new LoopbackRig();
        var ana = rig.Join(1, "Ana");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        // Shows that there was room before, so the zero further down can only come from draining.
        Assert.True(rig.Server.Load.FreePlaces > 0);

        rig.Server.BeginDrain();
        var ben = rig.Join(2, "Ben");
        Assert.True(rig.StepUntil(() => ben.State == OnlineMatchState.Lost, Patience));

        Assert.Equal(MatchServer.ReasonDraining, ben.Message);
        Assert.Equal(0, rig.Server.Load.FreePlaces);
        // The matches must show no room either, or a join naming one of them could still be sent
        // here.
        Assert.All(rig.Server.Load.Matches, m => Assert.Equal(0, m.FreePlaces));
        Assert.Equal(OnlineMatchState.Playing, ana.State);
    }

    [Fact]
    public void A_player_who_takes_over_a_bot_is_reported_with_only_what_came_after()
    {
        using var rig = new LoopbackRig();
        var ana = rig.Join(1, "Ana");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var room = rig.RoomOf(ana);
        // The bots Ben may take over have done well before he comes.
        foreach (var bot in room.Sim.Fighters.Where(f => f.IsBot))
            (bot.Kills, bot.Score) = (5, 500);
        var ben = rig.Join(2, "Ben");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        // The fighter is found through the place of account 2, since which bot was taken over is
        // up to the server.
        var fighter = room.Sim.Find(room.PlaceOf(2)!.FighterId)!;
        // Added on top of what the bot had: 5 kills become 7 and a score of 500 becomes 650. The
        // report must still say 2 and 150, so the figures at the takeover have to be taken off.
        fighter.Kills += 2;
        fighter.Score += 150;

        var report = room.Report();

        Assert.Equal(room.Key, report.MatchId);
        // Only the two accounts are listed; the bots left in the match do not appear in the
        // report.
        Assert.Equal([1, 2], report.Players.Select(p => p.AccountId));
        var his = report.Players[1];
        Assert.Equal((2, 150), (his.Kills, his.Score));
        Assert.True(ben.State == OnlineMatchState.Playing);
    }
}
