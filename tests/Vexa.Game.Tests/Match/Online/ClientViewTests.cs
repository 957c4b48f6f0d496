/*
 * Checks the two halves of the client's view without a network or a scene. SnapshotInterpolator is
 * fed hand-made snapshots and sampled between, after and before them. LocalPrediction is run
 * forward on numbered inputs and then reconciled with a state as of an earlier input, after which
 * it has to replay the later ones.
 */
using System.Numerics;
using Vexa.Game.Match.Online;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;

namespace Vexa.Game.Tests.Match.Online;

/// <summary>The client's own view of the wire: drawing others between snapshots, and its prediction against the server's word.</summary>
public sealed class ClientViewTests
{
    /// <summary>
    /// Builds a fighter in wire form, with positions and angles already quantised. Even ids are on
    /// the first team, and the yaw follows X at 10 degrees a metre unless a test replaces it.
    /// </summary>
    private static FighterSnapshot Fighter(int id, float x, float z, int health = 100, int kills = 0) => new()
    {
        Id = id,
        Team = id % 2 == 0 ? Team.Team1 : Team.Team2,
        Flags = FighterFlags.Alive | FighterFlags.Grounded,
        PosX = Quantise.Position(x),
        PosY = 0,
        PosZ = Quantise.Position(z),
        VelX = Quantise.Velocity(5f),
        Yaw = Quantise.Yaw(x * 10f),
        Pitch = Quantise.Pitch(-12.3f),
        Health = health,
        Slot = 1,
        WeaponKind = GunType.Burst,
        Shots = 17,
        Magazine = 27,
        Reserve = 120,
        Kills = kills,
        Deaths = 2,
        Score = kills * 100,
    };

    private static MatchSnapshot Snap(int step, params FighterSnapshot[] fighters) => new(step, fighters, 300, 250, 9000);

    [Fact]
    public void Interpolation_draws_between_the_snapshots_around_the_draw_time()
    {
        var view = new SnapshotInterpolator();
        var a = Fighter(0, 0f, 0f) with { Yaw = Quantise.Yaw(170f) };
        var b = Fighter(0, 3f, 0f) with { Yaw = Quantise.Yaw(-170f) };
        // The later snapshot is added first, so the view has to order them by step and not by
        // arrival.
        view.Add(Snap(12, b));
        view.Add(Snap(9, a));

        // Step 10.5 is halfway from 9 to 12, so X is halfway from 0 to 3, which is 1.5. The yaw is
        // compared without its sign because 180 and -180 are the same heading.
        Assert.True(view.TrySample(0, 10.5, out var mid));
        Assert.Equal(1.5f, mid.Position.X, 2);
        // The short way round through 180, not back through 0.
        Assert.InRange(MathF.Abs(mid.Yaw), 179.5f, 180.5f);
        // Past the newest snapshot the fighter holds its last position. It is not carried on by
        // its velocity of 5 m/s, and before the oldest one it holds the first.
        Assert.True(view.TrySample(0, 50, out var late));
        Assert.Equal(3f, late.Position.X, 2);
        Assert.True(view.TrySample(0, 1, out var early));
        Assert.Equal(0f, early.Position.X, 2);
        Assert.False(view.TrySample(7, 10, out _));
    }

    [Fact]
    public void Reconciling_with_the_predicted_state_changes_nothing()
    {
        var prediction = new LocalPrediction();
        var start = FighterSnapshot.From(new FighterState(0, "me", Team.Team1, false, [new WeaponStats(0, "Hands", GunType.Knife, 0f, 60, 1, 1f, 0, false, 0f, 0f, 0f, 0f, 1)], 0)
        {
            Position = new Vector3(0f, 0f, 12f),
            IsAlive = true,
            IsGrounded = true,
        }, 0);
        // Reconciling with input 0 gives the prediction its starting state, so the inputs after it
        // are numbered from 1.
        prediction.Reconcile(start, 0);
        for (uint seq = 1; seq <= 20; seq++)
            prediction.Predict(new FighterInput { Sequence = seq, MoveY = 1f });
        var predicted = prediction.Position;
        Assert.True(predicted.Z < 12f - 1f, "walked forward, to the north");

        // The server agrees with what was predicted for input 10: replaying 11..20 lands where we are.
        var server = new LocalPrediction();
        // A second prediction plays the server, starting from the same state and running the same
        // movement over the first ten inputs.
        server.Reconcile(start, 0);
        for (uint seq = 1; seq <= 10; seq++)
            server.Predict(new FighterInput { Sequence = seq, MoveY = 1f });
        // The state goes through quantising as it would on the wire, and that rounding is why the
        // checks below allow a small distance. The walk is straight north, so Z is the one
        // velocity to carry over.
        var at10 = start with
        {
            PosX = Quantise.Position(server.Position.X),
            PosY = Quantise.Position(server.Position.Y),
            PosZ = Quantise.Position(server.Position.Z),
            VelZ = Quantise.Velocity(server.Velocity.Z),
        };
        prediction.Reconcile(at10, 10);
        Assert.True(Vector3.Distance(predicted, prediction.Position) < 0.02f);
        // The last entry belongs to the reconcile just made, and an agreeing server must leave it
        // close to zero.
        Assert.True(prediction.Corrections[^1] < 0.01f);

        // A server that had us a metre to the side pulls the prediction with it.
        prediction.Reconcile(at10 with { PosX = at10.PosX + Quantise.Position(1f) }, 10);
        // Input 10 is acknowledged a second time, so inputs 11 to 20 must still be there to
        // replay. The metre to the side then survives to the end of the walk.
        Assert.Equal(predicted.X + 1f, prediction.Position.X, 1);
    }
}
