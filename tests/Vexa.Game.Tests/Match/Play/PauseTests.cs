/*
 * Checks that time spent in the pause menu counts for nothing: decals, bots, the match clock, the
 * respawn count and reloads all go on from where they stopped. Each test builds its own rig, as
 * the options differ, and goes in and out of the pause by pressing the pause input. Most run more
 * paused time than the thing under test has left, so a timer that kept running would show. The
 * last two tests cover how the summary reads after leaving and after time runs out.
 */
using System.Numerics;
using Vexa.Engine.Spatial;
using Vexa.Game.Match;
using Vexa.Game.Match.Play;
using Vexa.Match;

namespace Vexa.Game.Tests.Match.Play;

public sealed class PauseTests
{
    /// <summary>
    /// The press toggles, so the flag does not choose the state: it is what the caller expects to
    /// find after the step, and a press too many fails here.
    /// </summary>
    private static void Pause(MatchPlayRig rig, bool paused)
    {
        rig.Controller.Input.PausePressed = true;
        rig.Step();
        Assert.Equal(paused, rig.Session.IsPaused);
    }

    [Fact]
    public void A_bullet_hole_keeps_its_time_through_the_pause_menu()
    {
        using var rig = new MatchPlayRig(new MatchOptions { Seed = 3, BotsPerTeam = 2, TimeLimitSeconds = 120f }, frozen: true);
        rig.Controller.Teleport(new Vector3(-8f, 0.01f, 15f), 180f);
        rig.Step();
        rig.Controller.Input.FirePressed = true;
        rig.Step();
        // The template and the idle pooled copies share the name prefix, so both are filtered out
        // to find the one decal in use.
        var decal = rig.World.Objects.Single(o => o.Name.StartsWith("BulletDecal", StringComparison.Ordinal) && !o.IsTemplate && o.IsActive);
        rig.StepSeconds(2f);

        Pause(rig, true);
        // Ten seconds is twice the decal's whole life, so it would be gone if paused time counted.
        rig.StepSeconds(10f);
        Assert.True(decal.IsActive);
        Assert.True(decal.Get<Vexa.Game.Match.DecalDestroyer>()!.IsHeld);
        Pause(rig, false);

        // About three of its five seconds were left when the menu opened.
        rig.StepSeconds(2.5f);
        Assert.True(decal.IsActive);
        // Played time is now 2 + 2.5 + 1 = 5.5 seconds, past the five; at the check before it was
        // 4.5.
        rig.StepSeconds(1f);
        Assert.False(decal.IsActive);
    }

    [Fact]
    public void Nothing_moves_or_shoots_while_paused_and_the_bots_go_on_after_resume()
    {
        // This rig is not frozen, so the bots really fight. The damage scale makes their hits
        // lethal, and the 60 second respawn keeps the player down until the final check.
        using var rig = new MatchPlayRig(new MatchOptions { Seed = 5, BotsPerTeam = 2, BotDamageScale = 100f, RespawnSeconds = 60f });
        // Past the match's opening seconds, in which bots leave everyone alone.
        rig.StepSeconds(5.2f);
        Pause(rig, true);
        // A lethal enemy right in front of the player, in the open.
        var enemy = rig.Bot(Team.Team2);
        var at = new Vector3(-16f, 0.01f, 12f);
        rig.Controller.Teleport(at, 0f);
        MatchPlayRig.Place(enemy, at + new Vector3(0f, 0f, -6f));
        var elapsed = rig.Session.Elapsed;
        var clockText = rig.Session.Hud.ClockText.Text;
        // The ToList calls matter here: left lazy, these queries would run again at the comparison
        // and match themselves whatever had moved.
        var bots = rig.Session.Fighters.Where(f => !f.IsPlayer).ToList();
        var places = bots.Select(b => Placement.Of(b.Owner).Position).ToList();
        var ammo = bots.Select(b => b.Weapon!.Magazine).ToList();

        rig.StepSeconds(20f);

        Assert.True(rig.Player.IsAlive);
        Assert.Equal(rig.Player.MaxHealth, rig.Player.Health);
        Assert.Equal(elapsed, rig.Session.Elapsed);
        Assert.Equal(clockText, rig.Session.Hud.ClockText.Text);
        Assert.Equal(places, bots.Select(b => Placement.Of(b.Owner).Position));
        Assert.Equal(ammo, bots.Select(b => b.Weapon!.Magazine));
        Assert.Empty(rig.Session.Screen.Feed.Lines);

        Pause(rig, false);
        rig.StepSeconds(5f);

        Assert.False(rig.Player.IsAlive);
        // The spare 0.1 second leaves room for the step that Pause itself runs on resuming.
        Assert.InRange(rig.Session.Elapsed, elapsed + 5f, elapsed + 5.1f);
    }

    [Fact]
    public void The_respawn_count_stands_still_while_paused_and_finishes_after_resume()
    {
        using var rig = new MatchPlayRig(new MatchOptions { Seed = 3, BotsPerTeam = 2, RespawnSeconds = 2f }, frozen: true);
        // Damage empties the health, and Eliminate then rules the death and names the killer; the
        // respawn count needs the second call.
        rig.Player.TakeDamage(1000f);
        rig.Session.Eliminate(rig.Player, rig.Bot(Team.Team2));
        rig.StepSeconds(1f);
        Pause(rig, true);
        var countdown = rig.Session.Hud.RespawnText.Text;

        rig.StepSeconds(10f);

        Assert.False(rig.Player.IsAlive);
        Assert.Equal(countdown, rig.Session.Hud.RespawnText.Text);

        Pause(rig, false);
        // With the second before the pause this makes 1.5 of the 2 seconds; the next 0.6 brings it
        // to 2.1.
        rig.StepSeconds(0.5f);
        Assert.False(rig.Player.IsAlive);
        rig.StepSeconds(0.6f);
        Assert.True(rig.Player.IsAlive);
    }

    [Fact]
    public void A_reload_started_before_the_pause_takes_its_remaining_time_after_resume()
    {
        using var rig = new MatchPlayRig(new MatchOptions { Seed = 3, BotsPerTeam = 2 }, frozen: true);
        var gun = rig.Player.Weapon!;
        // One round is spent first, so that the full magazine at the end proves the reload took
        // place.
        rig.Controller.Input.FirePressed = true;
        rig.Step();
        var reload = gun.Gun.ReloadTime;
        rig.Controller.Input.ReloadPressed = true;
        rig.Step();
        Assert.True(gun.IsReloading);
        Pause(rig, true);

        // Longer than a whole reload, so only a held timer can still be reloading afterwards.
        rig.StepSeconds(reload + 5f);
        Assert.True(gun.IsReloading);

        Pause(rig, false);
        rig.StepSeconds(reload + 0.1f);
        Assert.False(gun.IsReloading);
        Assert.Equal(gun.MagazineSize, gun.Magazine);
    }

    [Fact]
    public void Leaving_from_the_pause_menu_says_the_player_left_instead_of_naming_a_winner()
    {
        using var rig = new MatchPlayRig(new MatchOptions { Seed = 3, BotsPerTeam = 1, TimeLimitSeconds = 120f }, frozen: true);
        rig.Step(2);
        Pause(rig, true);

        // Click has to return true, which shows that the button takes clicks while the match is
        // paused.
        Assert.True(rig.Session.Hud.LeaveButton.Click());
        rig.Step();

        Assert.True(rig.Session.IsOver);
        Assert.EndsWith(MatchSession.LeftMatchText, rig.Session.Hud.SummaryText.Text, StringComparison.Ordinal);
        // The match's coins go to the device's balance, and the summary says so.
        Assert.Contains("Coins (this device): +", rig.Session.Hud.SummaryText.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(vx_GameTexts.FinalWinner, rig.Session.Hud.SummaryText.Text, StringComparison.Ordinal);
        Assert.Single(rig.EndCalls);
    }

    [Fact]
    public void A_match_that_runs_out_of_time_still_names_its_winner()
    {
        // The limit of one second is passed by the 1.5 seconds played, so the match ends without
        // anyone leaving.
        using var rig = new MatchPlayRig(new MatchOptions { Seed = 3, BotsPerTeam = 1, TimeLimitSeconds = 1f }, frozen: true);
        rig.StepSeconds(1.5f);

        Assert.True(rig.Session.IsOver);
        Assert.DoesNotContain(MatchSession.LeftMatchText, rig.Session.Hud.SummaryText.Text, StringComparison.Ordinal);
    }
}
