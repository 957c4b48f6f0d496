/*
 * Puts a LoopbackRig's virtual link through cuts, loss and jitter, and checks what client and
 * server each make of it. A test joins its clients, steps the rig until all play, disturbs the
 * link or starts a drain, then steps until an expected state or a time limit. A quiet link first
 * sets IsInterrupted, then IsRejoining; from there the client either gets its place back, counted
 * in Rejoins, or ends in Lost with a message. The server meanwhile lets a bot play the fighter and
 * keeps the account's place.
 */
using Vexa.Game.Match.Online;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;
using Xunit.Abstractions;

namespace Vexa.MatchServer.Tests;

/// <summary>A connection that stops answering, a server that stops, and the round trip shown, on the virtual network.</summary>
public sealed class ConnectionTroubleTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_link_cut_for_five_seconds_is_shown_at_once_and_the_player_comes_back_into_the_same_place()
    {
        using var rig = new LoopbackRig();
        var client = rig.Join(7, "Comeback");
        rig.Join(8, "Stays");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var room = rig.RoomOf(client);
        var fighterId = client.FighterId;
        // Set straight on the server's fighter as a mark: finding 3 again after the rejoin shows
        // that the score was kept while a bot played.
        room.Sim.Find(fighterId)!.Kills = 3;
        rig.StepFor(30);
        Assert.False(client.IsInterrupted);

        rig.Network.Cut(client.Transport, TimeSpan.FromSeconds(5));
        var stepsToNotice = 0;
        // The right side of the or only counts: it is never true, and it runs only on checks where
        // the client is not yet interrupted. Being interrupted on the fifth check leaves the count
        // at 4.
        Assert.True(rig.StepUntil(() => client.IsInterrupted || ++stepsToNotice < 0, TimeSpan.FromSeconds(2)));
        output.WriteLine($"interrupted after {stepsToNotice} steps");
        Assert.InRange(stepsToNotice, 1, OnlineMatchClient.InterruptAfterSteps + 1);
        Assert.Equal(OnlineMatchState.Playing, client.State);

        // Both sides give up on the quiet link; the server's bot holds the place meanwhile.
        Assert.True(rig.StepUntil(() => client.IsRejoining, TimeSpan.FromSeconds(6)));
        Assert.True(client.IsInterrupted);
        Assert.True(room.Sim.Find(fighterId)!.IsBot);
        Assert.False(room.PlaceOf(7)!.IsConnected);

        // The end of the rejoin is not enough for the checks below, so this also waits for a
        // snapshot holding the fighter and for the interruption to clear.
        Assert.True(rig.StepUntil(() => !client.IsRejoining && client.Latest is { } s && s.TryGet(fighterId, out _) && !client.IsInterrupted, Patience));
        Assert.Equal(OnlineMatchState.Playing, client.State);
        Assert.Equal(1, client.Rejoins);
        Assert.Equal(fighterId, client.FighterId);
        Assert.False(room.Sim.Find(fighterId)!.IsBot);
        Assert.Equal(3, room.Sim.Find(fighterId)!.Kills);
        Assert.True(room.PlaceOf(7)!.IsConnected);

        // Inputs reach the place again.
        var before = room.Sim.Find(fighterId)!.Position;
        rig.StepFor(60, (c, _) => c == client ? new FighterInput { MoveY = 1f, Yaw = 0f } : default);
        Assert.NotEqual(before, room.Sim.Find(fighterId)!.Position);
    }

    [Fact]
    public void A_rejoin_after_the_pass_ran_out_waits_for_a_fresh_one_and_comes_back_with_it()
    {
        using var rig = new LoopbackRig();
        var client = rig.JoinWith(rig.TicketFor(7, "Late", life: TimeSpan.FromSeconds(20)), accountId: 7);
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var fighterId = client.FighterId;
        // Past the pass's life and the clock skew its check allows.
        rig.StepFor(60 * MatchSimulation.StepsPerSecond);

        // The screen holds the rejoin while it fetches a fresh pass.
        client.HoldRejoin = true;
        rig.Network.Cut(client.Transport, TimeSpan.FromSeconds(5));
        Assert.True(rig.StepUntil(() => client.IsRejoining, TimeSpan.FromSeconds(6)));
        rig.StepFor(3 * MatchSimulation.StepsPerSecond);
        Assert.True(client.IsRejoining);
        Assert.False(rig.RoomOf(client).PlaceOf(7)!.IsConnected);

        // With the expired pass the rejoin would be refused and end in Lost, as the next test
        // shows, so the fresh one is set before the hold is lifted.
        client.Ticket = rig.TicketFor(7, "Late");
        client.HoldRejoin = false;
        Assert.True(rig.StepUntil(() => client.Rejoins == 1 && !client.IsInterrupted, Patience));
        Assert.Equal(fighterId, client.FighterId);
    }

    [Fact]
    public void A_rejoin_the_server_refuses_returns_with_the_servers_words()
    {
        using var rig = new LoopbackRig();
        var client = rig.JoinWith(rig.TicketFor(7, "Late", life: TimeSpan.FromSeconds(20)), accountId: 7);
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        // Past the pass's life and the clock skew its check allows.
        rig.StepFor(60 * MatchSimulation.StepsPerSecond);
        rig.Network.Cut(client.Transport, TimeSpan.FromSeconds(5));
        Assert.True(rig.StepUntil(() => client.State == OnlineMatchState.Lost, TimeSpan.FromSeconds(8)));
        // The text is the server's own refusal, not MessageLost, which the client shows when the
        // link stays dead.
        Assert.Equal(MatchServer.ReasonBadTicket, client.Message);
        Assert.False(client.IsRejoining);
    }

    [Fact]
    public void A_short_cut_clears_the_notice_without_a_rejoin()
    {
        using var rig = new LoopbackRig();
        var client = rig.Join(7, "Blink");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        // Two seconds is long enough to be noticed but shorter than either side takes to drop the
        // link, so the old connection simply carries on.
        rig.Network.Cut(client.Transport, TimeSpan.FromSeconds(2));
        Assert.True(rig.StepUntil(() => client.IsInterrupted, TimeSpan.FromSeconds(1)));
        Assert.True(rig.StepUntil(() => !client.IsInterrupted, TimeSpan.FromSeconds(3)));
        Assert.Equal(0, client.Rejoins);
        Assert.False(client.IsRejoining);
        Assert.True(rig.RoomOf(client).PlaceOf(7)!.IsConnected);
    }

    [Fact]
    public void A_link_that_never_comes_back_returns_the_player_with_the_reason_after_the_place_is_given_up()
    {
        // The cut of five minutes outlasts every wait here, so the end must come from the client
        // giving up. With RejoinSeconds at 8, the last check allows at most 8 * StepsPerSecond
        // steps of rejoining.
        using var rig = new LoopbackRig(s => s.RejoinSeconds = 8);
        var client = rig.Join(7, "Gone");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        rig.Network.Cut(client.Transport, TimeSpan.FromMinutes(5));
        Assert.True(rig.StepUntil(() => client.IsRejoining, TimeSpan.FromSeconds(6)));
        var rejoiningFor = 0;
        Assert.True(rig.StepUntil(() => client.State == OnlineMatchState.Lost || ++rejoiningFor < 0, TimeSpan.FromSeconds(20)));
        Assert.Equal(OnlineMatchClient.MessageLost, client.Message);
        Assert.False(client.IsRejoining);
        // Given up inside the server's wait, not after it.
        Assert.InRange(rejoiningFor, 1, rig.Settings.RejoinSeconds * MatchSimulation.StepsPerSecond);
    }

    [Fact]
    public void A_draining_server_tells_its_players_when_their_match_ends_and_ends_it_then()
    {
        using var rig = new LoopbackRig(s => s.DrainSeconds = 12);
        var client = rig.Join(7, "Stays");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        // -1 stands for no drain announced, which is why the wait below looks for zero or more.
        Assert.Equal(-1, client.DrainSecondsLeft);
        var source = new OnlineMatchSource(client);
        Assert.Null(source.Notice);

        rig.Server.BeginDrain();
        Assert.True(rig.StepUntil(() => client.DrainSecondsLeft >= 0, Patience));
        // A second may already have run off the 12 by the time the client hears of it.
        Assert.InRange(client.DrainSecondsLeft, 11, 12);
        Assert.Equal(OnlineMatchSource.DrainNotice(client.DrainSecondsLeft), source.Notice);
        Assert.Equal("The server is restarting; this match ends in 12 s.", OnlineMatchSource.DrainNotice(12));

        rig.StepFor(5 * MatchSimulation.StepsPerSecond);
        Assert.InRange(client.DrainSecondsLeft, 6, 7);

        // A player who drops and comes back meanwhile is told again.
        var late = rig.Join(8, "Late");
        // Account 8 had no place before the drain, so its join is refused instead of being given a
        // match.
        Assert.True(rig.StepUntil(() => late.State == OnlineMatchState.Lost, Patience));
        Assert.Equal(MatchServer.ReasonDraining, late.Message);

        // At most 7 seconds were left at the last reading, so 9 leaves room for the stop to
        // arrive.
        Assert.True(rig.StepUntil(() => client.State == OnlineMatchState.Lost, TimeSpan.FromSeconds(9)));
        Assert.Equal(MatchServer.ReasonStopped, client.Message);
        Assert.Empty(rig.Server.Rooms);
    }

    [Theory]
    [InlineData(150, 7.0, 1)]
    [InlineData(150, 7.0, 2)]
    [InlineData(150, 20.0, 3)]
    [InlineData(60, 10.0, 4)]
    public void The_latency_shown_stays_near_the_real_round_trip_under_loss_and_jitter(int roundTripMs, double lossPercent, int seed)
    {
        using var rig = new LoopbackRig(seed: seed);
        // Jitter of up to 20 ms each way on top of the delay, as a busy home link has.
        const int jitterMs = 20;
        // The link takes a one-way delay and a loss fraction: 150 ms and 7 % become 75 and 0.07.
        rig.UseLink(new LinkConditions(roundTripMs / 2, jitterMs, lossPercent / 100));
        var client = rig.Join(7, "Far");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        rig.StepFor(2 * MatchSimulation.StepsPerSecond);
        var shown = new List<int>();
        // 30 seconds in quarter-second samples, 120 in all, each of which has to lie within the
        // bounds below.
        for (var i = 0; i < 30 * 4; i++)
        {
            rig.StepFor(MatchSimulation.StepsPerSecond / 4);
            shown.Add(client.LatencyMs);
        }
        output.WriteLine($"{roundTripMs} ms, {lossPercent} % loss: shown {shown.Min()}-{shown.Max()} ms");
        // The link's delay plus at most a step's wait on each side for the poll that sees the packet.
        var slack = (int)Math.Ceiling(2 * 1000.0 / MatchSimulation.StepsPerSecond) + 10;
        // At 60 steps a second, for instance, slack is 34 + 10 = 44, so a 150 ms link must show
        // between 130 and 214 ms.
        Assert.All(shown, ms => Assert.InRange(ms, roundTripMs - jitterMs, roundTripMs + jitterMs + slack));
    }
}
