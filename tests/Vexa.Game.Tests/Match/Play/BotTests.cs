/*
 * Plays bots in a real match scene and checks what they decide: reloading, shooting, finding a way
 * round the deck and taking cover. Each test places the player and the Team2 bot, steps the rig's
 * world frame by frame, then reads the bot's BotBrain and its simulated FighterState. The bots are
 * not frozen here, so positions and elapsed time decide which behaviour shows up.
 */
using System.Numerics;
using Vexa.Engine.Spatial;
using Vexa.Game.Match;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Play;

public sealed class BotTests : IDisposable
{
    /// <summary>
    /// One bot a side keeps other fighters out of the way, and the ten-minute limit stops the clock
    /// from ending a match during a test.
    /// </summary>
    private readonly MatchPlayRig _rig = new(new MatchOptions { Seed = 11, BotsPerTeam = 1, TimeLimitSeconds = 600f });

    public void Dispose() => _rig.Dispose();

    private Combatant Enemy => _rig.Bot(Team.Team2);

    private BotBrain Brain => Enemy.Owner.Get<BotBrain>()!;

    private Vexa.Match.Simulation.FighterState State => _rig.Session.StateOf(Enemy)!;

    [Fact]
    public void An_empty_bot_reloads_through_the_upper_body_layer_and_refills_when_it_ends()
    {
        var reloads = new List<(bool Started, int Layer)>();
        void Listen(bool started, Vexa.Engine.Animation.StateAnimator animator, Vexa.Engine.Animation.AnimStateInfo state)
        {
            // The event is static and carries any animator's reloads, so those of other bots are
            // filtered out here. For the same reason the handler has to be removed in the finally
            // block, or it would go on listening during later tests.
            if (animator == Brain.Animator)
                reloads.Add((started, state.Layer));
        }
        vx_AnimatorReloadEvent.OnTPReload += Listen;
        try
        {
            // Out of each other's sight, so the bot reloads rather than fights.
            _rig.Controller.Teleport(new Vector3(0f, 0.01f, 8f), 0f);
            Brain.Restart(new Vector3(0f, 0f, -8f));
            State.Weapon.Magazine = 0;
            var gun = Enemy.Weapon!;

            _rig.StepSeconds(0.5f);
            Assert.True(gun.IsReloading);
            Assert.Equal(BotBrain.ReloadState, Brain.Animator.Current(1)!.Value.Name);
            Assert.Equal(BotBrain.IdleState, Brain.Animator.Current(0)!.Value.Name);

            _rig.StepSeconds(gun.Gun.ReloadTime + 0.1f);

            // The start and the end of the reload are both reported on layer 1, while layer 0
            // stays idle. Later reloads are ignored by taking the first two.
            Assert.Equal([(true, 1), (false, 1)], reloads.Take(2));
            Assert.False(gun.IsReloading);
            Assert.Equal(gun.MagazineSize, gun.Magazine);
        }
        finally
        {
            vx_AnimatorReloadEvent.OnTPReload -= Listen;
        }
    }

    [Fact]
    public void A_bot_that_sees_an_enemy_turns_on_it_and_shoots()
    {
        // Past the first seconds of its life, when a bot takes shelter before it fights.
        _rig.StepSeconds(5.1f);
        _rig.Controller.Teleport(new Vector3(-12f, 0.01f, 14f), 0f);
        Brain.Restart(new Vector3(-12f, 0f, 4f));
        var health = _rig.Player.Owner.Get<PlayerHealth>()!;
        // A huge health pool keeps the player alive through three seconds of fire, and any drop
        // below it proves a hit.
        health.health = 100000f;

        _rig.StepSeconds(3f);

        Assert.Equal(_rig.Player, Brain.Target);
        Assert.True(health.health < 100000f);
    }

    [Fact]
    public void A_bot_does_not_see_through_the_deck_and_walks_round_it_towards_the_enemy()
    {
        // Past the first seconds of its life, when a bot takes shelter before it pushes.
        _rig.StepSeconds(5.1f);
        // The deck stands between them.
        _rig.Controller.Teleport(new Vector3(0f, 0.01f, 8f), 0f);
        Brain.Restart(new Vector3(0f, 0f, -8f));

        _rig.StepSeconds(0.5f);

        Assert.Null(Brain.Target);
        Assert.NotEmpty(Brain.Pilot!.Path);
        // The bot starts at Z -8 and the player stands at Z 8, so a destination above -8 lies on
        // the player's side of the start.
        Assert.True(Brain.Destination.Z > -8f, $"heading to {Brain.Destination}, away from the player");
        Assert.False(_rig.Session.Sim.IsInsideSolid(State));
    }

    [Fact]
    public void A_hurt_bot_runs_for_cover_its_attacker_cannot_see()
    {
        Brain.Restart(new Vector3(-12f, 0f, 12f));
        _rig.Controller.Teleport(new Vector3(18f, 0.01f, -18f), 0f);
        _rig.Step();
        Enemy.Owner.Get<BotHealth>()!.Health = 30;
        // Stands in for a real hit: the bot's low health, its attacker and the current step are
        // written directly, so it has someone to hide from.
        State.LastAttacker = _rig.Player.FighterId;
        State.LastHurtAt = _rig.Session.Sim.StepCount;

        var arrived = false;
        for (var t = 0f; t < 2.5f && !arrived; t += MatchPlayRig.Frame)
        {
            _rig.Step();
            // Heights are flattened so that only ground distance counts. The loop ends on the
            // first frame within 0.6 of the cover, and sight is then tested from where the bot
            // stands at that moment.
            arrived = Brain.IsTakingCover && Vector3.Distance(State.Position with { Y = 0f }, Brain.Destination with { Y = 0f }) < 0.6f;
        }

        Assert.True(arrived, $"at {State.Position}, cover at {Brain.Destination}");
        Assert.Contains(Brain.Destination, _rig.Session.Arena.CoverPoints);
        var eyes = _rig.Session.StateOf(_rig.Player)!.Eyes;
        Assert.False(_rig.Session.Sim.LineOfSight(eyes, State.Position + new Vector3(0f, 1.2f, 0f)));
    }
}
