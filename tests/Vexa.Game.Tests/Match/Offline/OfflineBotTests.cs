/*
 * Plays an offline match with one bot per team and checks how the enemy bot fights, finds its way
 * and takes cover. Each test places the bot and the player, steps the simulation, then reads the
 * bot's state and its pilot's decisions. The seed is fixed, and each test gets its own rig.
 */
using System.Numerics;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Game.Tests.Match.Offline;

/// <summary>The room's bots as the offline player meets them.</summary>
public sealed class OfflineBotTests : IDisposable
{
    private readonly OfflineMatchRig _rig = new(new MatchOptions { Seed = 11, BotsPerTeam = 1, TimeLimitSeconds = 600f });

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up on each use, as is the pilot, which is found by this fighter's id.
    /// </summary>
    private FighterState Enemy => _rig.Bot(Team.Team2);

    private BotPilot Pilot => _rig.Sim.PilotOf(Enemy.Id)!;

    [Fact]
    public void A_bot_that_sees_an_enemy_turns_on_it_and_shoots()
    {
        // Past the first seconds of its life, when a bot takes shelter before it fights.
        _rig.StepSeconds(5.1f);
        _rig.PlacePlayer(new Vector3(-12f, 0.01f, 14f), 0f);
        _rig.Place(Enemy, new Vector3(-12f, 0f, 4f));
        // Far more health than three seconds of fire should take, so the player outlasts the test
        // and any hit shows as a loss.
        _rig.Me.MaxHealth = 100000f;
        _rig.Me.Health = 100000f;

        _rig.StepSeconds(3f);

        Assert.Equal(_rig.Me.Id, Pilot.Target);
        Assert.True(_rig.Me.Health < 100000f);
    }

    [Fact]
    public void A_bot_does_not_see_through_the_deck_and_walks_round_it_towards_the_enemy()
    {
        // Past the first seconds of its life, when a bot takes shelter before it pushes.
        _rig.StepSeconds(5.1f);
        // The deck stands between them.
        _rig.PlacePlayer(new Vector3(0f, 0.01f, 8f), 0f);
        _rig.Place(Enemy, new Vector3(0f, 0f, -8f));

        _rig.StepSeconds(0.5f);

        // No target is -1, so the path checked next was not planned from a sighting.
        Assert.Equal(-1, Pilot.Target);
        Assert.NotEmpty(Pilot.Path);
        // The bot starts at z = -8 and the player stands at z = 8, so a larger Z leads towards the
        // player.
        Assert.True(Pilot.Goal.Z > -8f, $"heading to {Pilot.Goal}, away from the player");
        Assert.False(_rig.Sim.IsInsideSolid(Enemy));
    }

    [Fact]
    public void A_hurt_bot_runs_for_cover_its_attacker_cannot_see()
    {
        _rig.Place(Enemy, new Vector3(-12f, 0f, 12f));
        _rig.PlacePlayer(new Vector3(18f, 0.01f, -18f), 0f);
        Enemy.Health = 30f;
        Enemy.LastAttacker = _rig.Me.Id;
        // Stamped with the current step, so the wound counts as fresh.
        Enemy.LastHurtAt = _rig.Sim.StepCount;

        var arrived = false;
        for (var t = 0f; t < 2.5f && !arrived; t += OfflineMatchRig.Frame)
        {
            _rig.Step();
            // Height is flattened out, leaving only the distance along the ground to count.
            arrived = Pilot.IsTakingCover && Vector3.Distance(Enemy.Position with { Y = 0f }, Pilot.Goal with { Y = 0f }) < 0.6f;
        }

        Assert.True(arrived, $"at {Enemy.Position}, cover at {Pilot.Goal}");
        Assert.Contains(Pilot.Goal, _rig.Sim.Layout.CoverPoints);
        Assert.False(_rig.Sim.LineOfSight(_rig.Me.Eyes, Enemy.Position + new Vector3(0f, 1.2f, 0f)));
    }
}
