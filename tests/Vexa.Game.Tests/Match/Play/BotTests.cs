using System.Numerics;
using Vexa.Game.Match;
using Vexa.Game.Match.Play;
using Vexa.Engine.Spatial;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Play;

public sealed class BotTests : IDisposable
{
    private readonly MatchPlayRig _rig = new(new MatchOptions { Seed = 11, BotsPerTeam = 1, TimeLimitSeconds = 600f });

    public void Dispose() => _rig.Dispose();

    private Combatant Enemy => _rig.Bot(Team.Team2);

    private BotBrain Brain => Enemy.Owner.Get<BotBrain>()!;

    [Fact]
    public void An_empty_bot_reloads_through_the_upper_body_layer_and_refills_when_it_ends()
    {
        var reloads = new List<(bool Started, int Layer)>();
        void Listen(bool started, Vexa.Engine.Animation.StateAnimator animator, Vexa.Engine.Animation.AnimStateInfo state)
        {
            if (animator == Brain.Animator)
                reloads.Add((started, state.Layer));
        }
        vx_AnimatorReloadEvent.OnTPReload += Listen;
        try
        {
            // Face to face in the open so the bot sees the player and wants to shoot.
            _rig.Controller.Teleport(new Vector3(-12f, 0.01f, 14f), 0f);
            Brain.Restart(new Vector3(-12f, 0f, 4f));
            var gun = Enemy.Weapon!;
            for (var t = 0.0; gun.Magazine > 0; t += 2.0)
                gun.TryFire(t, pressed: true, held: true);
            _rig.Player.Owner.Get<PlayerHealth>()!.health = 100000f;

            _rig.StepSeconds(0.5f);
            Assert.True(gun.IsReloading);
            Assert.Equal(BotBrain.ReloadState, Brain.Animator.Current(1)!.Value.Name);
            Assert.Equal(BotBrain.IdleState, Brain.Animator.Current(0)!.Value.Name);

            _rig.StepSeconds(gun.Gun.ReloadTime + 0.1f);

            Assert.Equal([(true, 1), (false, 1)], reloads.Take(2));
            Assert.False(gun.IsReloading);
            Assert.True(gun.Magazine > 0);
        }
        finally
        {
            vx_AnimatorReloadEvent.OnTPReload -= Listen;
        }
    }

    [Fact]
    public void A_bot_that_sees_an_enemy_turns_on_it_and_shoots()
    {
        _rig.Controller.Teleport(new Vector3(-12f, 0.01f, 14f), 0f);
        Brain.Restart(new Vector3(-12f, 0f, 4f));
        var health = _rig.Player.Owner.Get<PlayerHealth>()!;
        health.health = 100000f;

        _rig.StepSeconds(3f);

        Assert.Equal(_rig.Player, Brain.Target);
        Assert.True(health.health < 100000f);
    }

    [Fact]
    public void A_bot_does_not_see_through_a_wall_and_walks_its_rounds()
    {
        // The deck stands between them.
        _rig.Controller.Teleport(new Vector3(0f, 0.01f, 8f), 0f);
        Brain.Restart(new Vector3(0f, 0f, -8f));
        _rig.Controller.IsEnabled = false;

        _rig.StepSeconds(0.5f);

        Assert.Null(Brain.Target);
        Assert.Contains(Brain.Destination, _rig.Session.Arena.Waypoints);
    }

    [Fact]
    public void A_hurt_bot_runs_for_the_nearest_cover()
    {
        Brain.Restart(new Vector3(-12f, 0f, 12f));
        Enemy.Owner.Get<BotHealth>()!.Health = 30;
        _rig.Controller.Teleport(new Vector3(18f, 0.01f, -18f), 0f);

        _rig.StepSeconds(4f);

        Assert.True(Brain.IsTakingCover);
        var cover = _rig.Session.Arena.NearestCover(new Vector3(-12f, 0f, 12f));
        Assert.Equal(cover, Brain.Destination);
        Assert.True(Vector3.Distance(Placement.Of(Enemy.Owner).Position, cover) < 0.5f);
    }
}
