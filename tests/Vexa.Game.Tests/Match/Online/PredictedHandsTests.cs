using System.Numerics;
using Vexa.Game.Match.Online;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;
using Vexa.Template.Weapons;

namespace Vexa.Game.Tests.Match.Online;

/// <summary>The prediction's hands: the player's own weapon keys and shots foreseen, and put right by the server's word.</summary>
public sealed class PredictedHandsTests
{
    // A pistol in the first slot, the AR-15 (automatic, a round every 6 steps) in the second.
    private static List<WeaponStats> TwoGuns()
    {
        var weapons = ShippedWeapons.Create();
        var rifle = weapons.FindIndex(w => w.Name == "AR-15 Rift");
        return [WeaponStats.From(weapons[0], 0), WeaponStats.From(weapons[rifle], rifle)];
    }

    /// <summary>A prediction armed with <paramref name="arsenal"/> that the server has placed at the south spawns, facing north.</summary>
    internal static (LocalPrediction Prediction, FighterSnapshot Server) Armed(List<WeaponStats> arsenal, int slot = 0)
    {
        var prediction = new LocalPrediction();
        prediction.Arm(arsenal, slot);
        var server = FighterSnapshot.From(new FighterState(1, "me", Team.Team1, false, arsenal, slot)
        {
            Position = new Vector3(0f, 0f, 12f),
            IsAlive = true,
            IsGrounded = true,
            Health = 100f,
        }, 0);
        prediction.Reconcile(server, 0);
        return (prediction, server);
    }

    [Fact]
    public void A_weapon_key_changes_the_kind_at_once_and_a_server_that_saw_it_and_kept_the_old_one_wins()
    {
        var arsenal = TwoGuns();
        var (prediction, server) = Armed(arsenal);
        Assert.Equal(GunType.Pistol, prediction.WeaponKind);
        Assert.True(prediction.FiresLikeServer);

        prediction.Predict(new FighterInput { Sequence = 1, WeaponSlot = 2 });
        Assert.Equal(GunType.Machinegun, prediction.WeaponKind);

        // A snapshot from before the key reached the server leaves the prediction alone.
        prediction.Reconcile(server, 0);
        Assert.Equal(GunType.Machinegun, prediction.WeaponKind);

        // One that applied it and still has the pistol in hand is the last word.
        prediction.Reconcile(server, 1);
        Assert.Equal(GunType.Pistol, prediction.WeaponKind);
    }

    [Fact]
    public void A_server_whose_weapon_in_that_slot_is_another_kind_stops_the_predicted_shots_counting()
    {
        var (prediction, server) = Armed(TwoGuns());
        prediction.Reconcile(server with { WeaponKind = GunType.Sniper }, 0);
        Assert.False(prediction.FiresLikeServer);
        prediction.Reconcile(server, 0);
        Assert.True(prediction.FiresLikeServer);
    }

    [Fact]
    public void A_predicted_round_ends_on_the_arena_and_replays_after_a_correction_fire_nothing_again()
    {
        var (prediction, server) = Armed(TwoGuns());
        prediction.Predict(new FighterInput { Sequence = 1, Buttons = InputButtons.FirePressed | InputButtons.Fire });
        prediction.Predict(new FighterInput { Sequence = 2 });

        var round = Assert.Single(prediction.Fired);
        Assert.Equal(MatchEventKind.ShotFired, round.Kind);
        Assert.Equal(GunType.Pistol, round.WeaponKind);
        Assert.True(round.HitWall, "north from the south spawns, the round meets the yard before its range");
        Assert.InRange(round.End.Z, -ArenaLayout.HalfSize - 0.01f, 12f);
        Assert.Equal(new Vector3(0f, FighterState.EyeHeight, 12f), round.Origin);
        Assert.Equal(1, prediction.ShotsFired);

        // The server answers for input 0: inputs 1 and 2 are played again, but only to move the body.
        prediction.Reconcile(server, 0);
        Assert.Single(prediction.Fired);
        Assert.Equal(1, prediction.ShotsFired);
    }

    [Fact]
    public void Holding_the_trigger_fires_at_the_weapons_own_rate_however_often_the_server_corrects()
    {
        var arsenal = TwoGuns();
        var (prediction, server) = Armed(arsenal, slot: 1);
        var interval = arsenal[1].FireIntervalSteps;
        const int Steps = 60;
        for (uint seq = 1; seq <= Steps; seq++)
        {
            prediction.Predict(new FighterInput { Sequence = seq, Buttons = InputButtons.Fire });
            // A snapshot every third step, a few inputs behind: each replays them.
            if (seq % 3 == 0 && seq > 4)
                prediction.Reconcile(server, seq - 4);
        }

        Assert.Equal(((Steps - 1) / interval) + 1, prediction.ShotsFired);
    }

    [Fact]
    public void The_hands_spread_opens_and_settles_as_the_servers_does_for_the_same_inputs()
    {
        var arsenal = TwoGuns();
        var (prediction, _) = Armed(arsenal, slot: 1);
        var server = new MatchSimulation(new MatchSimSettings());
        var fighter = server.AddFighter("me", Team.Team1, isBot: false, arsenal, 1);
        server.Place(fighter.Id, new Vector3(0f, 0f, 12f), 0f);
        var rest = arsenal[1].BaseSpread;
        var widest = 0f;
        for (uint seq = 1; seq <= 150; seq++)
        {
            // Running north and firing for half a second, then standing still.
            var input = seq <= 30
                ? new FighterInput { Sequence = seq, MoveY = 1f, Buttons = InputButtons.Fire }
                : new FighterInput { Sequence = seq };
            prediction.Predict(input);
            server.SetInput(fighter.Id, input);
            server.Step();
            Assert.Equal(fighter.Spread, prediction.Spread, 3);
            widest = MathF.Max(widest, prediction.Spread);
        }

        Assert.True(widest > rest + 1f, $"widest {widest}, at rest {rest}");
        Assert.InRange(prediction.Spread, rest, rest + 0.1f);
    }
}
