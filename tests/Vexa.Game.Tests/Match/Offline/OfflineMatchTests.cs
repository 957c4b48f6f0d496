/*
 * Plays matches in the test process and compares what the room ruled with what the screen shows of
 * it. xUnit makes a new instance of the class for each test, so the field builds a fresh rig,
 * already past the lobby and in play, and Dispose ends its run. Tests act through real trigger
 * presses (Face, then Shoot), through rulings handed straight to the room with Eliminate, or
 * through input and menu clicks. Match time passes as the rig is stepped, so the HUD is read after
 * at least one step has followed the action.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Engine.Spatial;
using Vexa.Game.Match;
using Vexa.Game.Match.Online;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Game.Scenes;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Offline;

/// <summary>
/// The offline match as the room in this process plays it: shots and their damage, the feed and
/// the kill camera, the scoring, the clock, the menu and the end with its save.
/// </summary>
public sealed class OfflineMatchTests : IDisposable
{
    /// <summary>
    /// Short limits keep the stepped waits small: 2 s to respawn, 3 s of summary, 30 s of match.
    /// Spawn protection is zero so a fighter can be hurt at once, and the bots are frozen so scores
    /// and deaths come from the test alone.
    /// </summary>
    private readonly OfflineMatchRig _rig = new(new MatchOptions { Seed = 3, BotsPerTeam = 2, TimeLimitSeconds = 30f, RespawnSeconds = 2f, SummarySeconds = 3f, SpawnProtectionSeconds = 0f }, frozen: true);

    public void Dispose() => _rig.Dispose();

    /// <summary>Puts the player south of <paramref name="target"/>, looking at its head from 3 m (or its chest from 6 m): near enough that the spread of a first shot cannot miss.</summary>
    private void Face(FighterState target, bool head)
    {
        // Yaw 0 looks along -Z, so the target goes to a smaller z than the player: z = 9 for a
        // head shot, z = 6 for a body shot.
        var at = new Vector3(-16f, 0.01f, 12f);
        var away = head ? 3f : 6f;
        _rig.Place(target, at + new Vector3(0f, 0f, -away));
        var aimY = head ? 1.65f : 0.9f;
        // The pitch is the angle from eye height to the aimed height over the distance, turned
        // into degrees. Both fighters stand at y = 0.01, so that offset cancels out.
        _rig.PlacePlayer(at, 0f, MathF.Atan2(aimY - FighterState.EyeHeight, away) * (180f / MathF.PI));
        // Further steps after the one PlacePlayer takes, so the room has the new aim before a shot
        // is fired.
        _rig.Step(2);
    }

    /// <summary>
    /// Fires once, then waits half a second so the hit has been ruled and has reached the feed and
    /// the HUD before anything is asserted.
    /// </summary>
    private void Shoot()
    {
        _rig.Shoot();
        _rig.StepSeconds(0.5f);
    }

    [Fact]
    public void A_head_shot_does_double_damage_and_is_marked_in_the_feed()
    {
        var bot = _rig.Bot(Team.Team2);
        var gun = _rig.Me.Weapon.Stats;
        // One and a half times the damage separates the two outcomes: with a damage of 20 the bot
        // has 30, so a body shot would leave 10 while a doubled 40 kills.
        bot.Health = (int)(gun.Damage * 1.5f);
        Face(bot, head: true);

        Shoot();

        Assert.False(bot.IsAlive);
        var entry = Assert.Single(_rig.Screen.Screen.Feed.Lines);
        Assert.True(entry.HeadShot);
        Assert.Equal(1, _rig.Me.HeadShots);
        Assert.Contains("HeadShot!", _rig.Hud.FeedLines[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_body_shot_hurts_without_killing_and_health_never_goes_below_zero()
    {
        var bot = _rig.Bot(Team.Team2);
        Face(bot, head: false);

        Shoot();
        Assert.Equal(100f - _rig.Me.Weapon.Stats.Damage, bot.Health);

        // With 1 health left the next hit takes far more than remains, so exactly 0 shows that the
        // result is clamped.
        bot.Health = 1f;
        Shoot();
        Assert.Equal(0f, bot.Health);
        Assert.Equal(1, _rig.Me.Kills);
    }

    [Fact]
    public void A_killed_bot_falls_over_lies_a_moment_and_is_back_on_its_feet_at_its_respawn()
    {
        var bot = _rig.Bot(Team.Team2);
        bot.Health = 1f;
        Face(bot, head: false);
        var look = _rig.Screen.Look.LookOf(bot.Id)!;
        // The fall turns the nearest placement above the body mesh, so that is the rotation to
        // read, not the one of the figure's root.
        var body = Placement.Nearest(look.Body.Owner)!;

        _rig.Shoot();
        _rig.StepSeconds(0.5f);

        Assert.False(bot.IsAlive);
        Assert.True(look.Owner.IsSelfActive);
        Assert.True(look.IsDown);
        Assert.Equal(1f, look.Fallen);
        // Lying on its back: the body's up now lies along the ground, and the weapon has dropped out of its hands.
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), body.LocalRotation);
        // A quarter turn takes the up vector to the ground plane, where its Y is 0; the margin
        // allows for rounding.
        Assert.InRange(up.Y, -0.01f, 0.01f);
        Assert.False(look.Gun.Owner.IsSelfActive);

        // The half second already stepped plus the full lying time takes the figure past the
        // moment it is hidden, while the bot is still waiting to respawn.
        _rig.StepSeconds(Vexa.Game.Match.Look.FighterLook.LieSeconds);
        Assert.False(look.Owner.IsSelfActive);

        // The respawn is due 2 s after the death and part of that has gone, so 180 frames leave
        // room to spare.
        _rig.StepUntil(() => bot.IsAlive, maxFrames: 180);
        // The figure follows the room's state, so it gets two steps to stand up again after the
        // fighter is alive.
        _rig.Step(2);
        Assert.True(look.Owner.IsSelfActive);
        Assert.False(look.IsDown);
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
        Assert.True(look.Gun.Owner.IsSelfActive);
    }

    [Fact]
    public void Death_shows_the_kill_camera_with_the_killer_and_the_weapon_then_the_player_respawns_in_full()
    {
        var bot = _rig.Bot(Team.Team2);

        // The ruling goes straight to the room, so the death needs no aimed shot and the killer is
        // known for certain.
        Assert.True(_rig.Eliminate(_rig.Me, bot));
        _rig.Step();

        Assert.Equal(0f, _rig.Me.Health);
        Assert.True(_rig.Hud.KillCam.Owner.IsActive);
        Assert.Equal(bot.Name, _rig.Hud.KillCam.KillerNameText!.Text);
        Assert.Equal(bot.Weapon.Stats.Name.ToUpperInvariant(), _rig.Hud.KillCam.GunNameText!.Text);
        Assert.StartsWith("RESPAWN IN:", _rig.Hud.RespawnText.Text, StringComparison.Ordinal);

        // Just past the 2 s respawn time.
        _rig.StepSeconds(2.1f);

        Assert.True(_rig.Me.IsAlive);
        Assert.Equal(_rig.Me.MaxHealth, _rig.Me.Health);
        Assert.False(_rig.Hud.KillCam.Owner.IsActive);
        Assert.Equal(1, _rig.Me.Deaths);
    }

    [Fact]
    public void A_killer_who_fell_first_is_named_plainly_on_the_kill_camera_and_marked_in_the_feed()
    {
        var bot = _rig.Bot(Team.Team2);
        // Both rulings come before any step, so the bot is already dead when it is credited with
        // the player's death.
        _rig.Eliminate(bot, _rig.Me);

        _rig.Eliminate(_rig.Me, bot);
        _rig.Step();

        var panel = _rig.Hud.KillCam;
        Assert.Equal(bot.Name, panel.KillerNameText!.Text);
        // Ending the text on the bare name also rules out the "(die)" mark, which belongs to the
        // kill record checked below.
        Assert.EndsWith("\n" + bot.Name, panel.KillCamSpectatingText!.Text, StringComparison.Ordinal);
        Assert.StartsWith("HEALTH: ", panel.KillerHealthText!.Text, StringComparison.Ordinal);
        Assert.Equal(bot.Name + "(die)", _rig.Screen.Source!.Kills[^1].KillerName);
    }

    [Fact]
    public void A_kill_counts_once_even_when_ruled_twice()
    {
        var victim = _rig.Bot(Team.Team2);

        Assert.True(_rig.Eliminate(victim, _rig.Me));
        // The victim is already dead, so the room refuses the second ruling and returns false; the
        // counts below must stay at one.
        Assert.False(_rig.Eliminate(victim, _rig.Me));
        _rig.Step();

        Assert.Equal(1, _rig.Me.Kills);
        Assert.Equal(1, victim.Deaths);
        Assert.Equal(_rig.Options.ScorePerKill, _rig.Sim.Team1Score);
        Assert.Single(_rig.Screen.Screen.Feed.Lines);
        Assert.Equal(_rig.Options.ScorePerKill.ToString(CultureInfo.InvariantCulture), _rig.Hud.Team1ScoreText.Text);
    }

    /// <summary>
    /// A plain kill scores the player 100 and a head shot 150, so the bonus is 50.
    /// </summary>
    [Theory]
    [InlineData(true, 150)]
    [InlineData(false, 100)]
    public void The_feed_line_names_killer_weapon_and_victim_in_team_colours_and_a_head_shot_scores_the_bonus(bool head, int score)
    {
        var bot = _rig.Bot(Team.Team2);
        _rig.Eliminate(bot, _rig.Me, head);
        _rig.Step();

        var gun = GameSettings.GetWeapon(_rig.Me.Weapon.Stats.GunId).Name;
        // The whole line is compared, so the order, the spaces and the place of the head shot mark
        // between weapon and victim all matter.
        Assert.Equal(
            $"<color={TeamPalette.Team1Color.ToHex()}>{_rig.Me.Name}</color> [{gun}]{(head ? " HeadShot!" : "")} <color={TeamPalette.Team2Color.ToHex()}>{bot.Name}</color>",
            _rig.Hud.FeedLines[0].Text);
        Assert.Equal(score, _rig.Me.Score);
    }

    [Fact]
    public void A_death_nobody_caused_scores_nobody_and_the_feed_says_how_the_fighter_fell()
    {
        // The head shot is asked for on purpose: with no killer the rig passes -1, and the
        // recorded kill must drop the mark.
        _rig.Eliminate(_rig.Me, null, headShot: true);
        _rig.Step();

        var kill = Assert.Single(_rig.Screen.Source!.Kills);
        Assert.False(kill.HasKiller);
        Assert.False(kill.HeadShot);
        Assert.Equal(0, _rig.Sim.Team1Score + _rig.Sim.Team2Score);
        Assert.Equal(1, _rig.Me.Deaths);
        Assert.EndsWith(_rig.Me.Name + "</color> " + vx_GameTexts.DeathByFall, _rig.Hud.FeedLines[0].Text, StringComparison.Ordinal);
        // The kill camera names nobody; its line counts down to the respawn.
        Assert.True(_rig.Hud.KillCam.Owner.IsActive);
        Assert.Equal(string.Empty, _rig.Hud.KillCam.KillerNameText!.Text);
        Assert.StartsWith("RESPAWN IN:", _rig.Hud.RespawnText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_clock_counts_down_the_rooms_steps_left()
    {
        _rig.StepSeconds(2f);

        // Part seconds round up, so 1650 steps left at 60 a second is 27.5 s and reads "0:28".
        var left = (int)MathF.Ceiling(_rig.Screen.Source!.StepsLeft / (float)MatchSimulation.StepsPerSecond);
        Assert.Equal($"{left / 60}:{left % 60:00}", _rig.Hud.ClockText.Text);
        // After 2 s of a 30 s match 28 would be left, or 27 once the steps spent in the rig's
        // setup are counted.
        Assert.InRange(left, (int)MathF.Round(_rig.Options.TimeLimitSeconds) - 3, (int)MathF.Round(_rig.Options.TimeLimitSeconds) - 2);
    }

    [Fact]
    public void The_hud_shows_the_weapon_its_fire_mode_and_team_coloured_scores_and_who_the_player_plays_for()
    {
        _rig.Step();
        var hud = _rig.Hud;
        var gun = _rig.Me.Weapon.Stats;

        Assert.Equal(gun.Name, hud.WeaponText.Text);
        Assert.Equal(FireModes.For(gun.Kind), hud.FireModeText.Text);
        Assert.Equal(TeamPalette.Team1Color, hud.Team1ScoreText.Color);
        Assert.Equal(TeamPalette.Team2Color, hud.Team2ScoreText.Color);
        Assert.Equal(TeamPalette.Team1Color, hud.TeamStrip.Color);
        Assert.StartsWith("Playing as " + _rig.Me.Name + " for ", hud.StatusText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_bots_carry_names_from_the_name_list()
    {
        foreach (var bot in _rig.Bots)
            Assert.Contains(bot.Name, vx_GameTexts.RandomNames);
        // The player is counted too, so no bot may share the player's name.
        Assert.Equal(_rig.Sim.Fighters.Count, _rig.Sim.Fighters.Select(f => f.Name).Distinct().Count());
    }

    [Fact]
    public void The_time_limit_ends_the_match_with_a_summary_naming_the_winner_and_calls_the_end_hook_once()
    {
        _rig.Eliminate(_rig.Bot(Team.Team2), _rig.Me, headShot: true);

        // The limit is 30 s; the 31 s of frames only stop a match that fails to end from running
        // on.
        _rig.StepUntil(() => _rig.Client.State == OnlineMatchState.Over, maxFrames: 31 * 60);
        // More frames in the finished state would bring out a second call of the end hook.
        _rig.Step(5);

        var call = Assert.Single(_rig.EndCalls);
        Assert.Equal((_rig.Me.Name, 150, 1, 0), call);
        Assert.True(_rig.Hud.SummaryPanel.IsActive);
        // Coins are a whole-number division of the score, so a remainder is dropped.
        Assert.Contains("Coins (this device): +" + (150 / GameSettings.VirtualCoins.CoinScoreValue).ToString(CultureInfo.InvariantCulture), _rig.Hud.SummaryText.Text, StringComparison.Ordinal);
        Assert.Contains(TeamPalette.Team1Name, _rig.Hud.SummaryText.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(MatchScreen.LeftMatchText, _rig.Hud.SummaryText.Text, StringComparison.Ordinal);
        Assert.False(_rig.Screen.WantsCursorCaptured);
    }

    [Fact]
    public void After_the_summary_the_match_goes_back_to_the_lobby_and_the_save_was_made_once()
    {
        _rig.StepUntil(() => _rig.Client.State == OnlineMatchState.Over, maxFrames: 31 * 60);

        // Just past the 3 s summary, after which the screen loads the lobby by itself.
        _rig.StepSeconds(3.1f);

        Assert.Equal(LobbyScene.Name, _rig.Run.ActiveScene);
        Assert.Single(_rig.EndCalls);
    }

    [Fact]
    public void Escape_opens_the_menu_and_lets_the_cursor_go_and_escape_again_resumes()
    {
        Assert.True(_rig.Screen.WantsCursorCaptured);

        // The rig's Escape presses the key, steps once and asserts the menu state itself.
        _rig.Escape(open: true);
        Assert.True(_rig.Hud.PausePanel.IsActive);
        Assert.False(_rig.Screen.WantsCursorCaptured);
        Assert.True(_rig.Local.Paused);

        _rig.Escape(open: false);
        Assert.True(_rig.Screen.WantsCursorCaptured);
        Assert.False(_rig.Local.Paused);
    }

    [Fact]
    public void Sensitivity_and_invert_y_from_the_menu_are_kept_as_preferences_and_turn_the_view()
    {
        var before = _rig.Screen.Sensitivity;
        _rig.Escape(open: true);
        _rig.Hud.SensitivityUp.Click();
        _rig.Hud.InvertToggle.IsOn = true;

        // One click adds 0.05, compared to three decimals because the values are floats.
        Assert.Equal(before + 0.05f, _rig.Run.Preferences.GetFloat(MatchScreen.SensitivityKey), 3);
        Assert.Equal(1, _rig.Run.Preferences.GetInt(MatchScreen.InvertYKey));
        Assert.True(_rig.Screen.InvertY);
    }

    [Fact]
    public void Mouse_look_turns_by_the_sensitivity_and_invert_y_flips_the_pitch()
    {
        _rig.Screen.Sensitivity = 0.2f;
        _rig.Screen.Pitch = 0f;
        var yaw = _rig.Screen.Yaw;
        // 100 across at 0.2 takes 20 degrees off the yaw, and -50 at 0.2 adds 10 to the pitch. A
        // step uses the look up, so it has to be set again for the next turn.
        _rig.Input.Look = new Vector2(100f, -50f);
        _rig.Step();
        Assert.Equal(yaw - 20f, _rig.Screen.Yaw, 3);
        Assert.Equal(10f, _rig.Screen.Pitch, 3);
        // The room plays the turn the screen asked for.
        _rig.Step();
        Assert.Equal(yaw - 20f, _rig.Me.Yaw, 1);

        _rig.Screen.InvertY = true;
        // Inverted, the same -50 takes 10 degrees off, which brings the pitch from 10 back to 0.
        _rig.Input.Look = new Vector2(0f, -50f);
        _rig.Step();
        Assert.Equal(0f, _rig.Screen.Pitch, 3);
    }
}
