/*
 * Plays a whole offline match through its session: shots and damage, pooled decals and shells,
 * death and respawn, the pause menu, the summary and the way back to the lobby. Face and Shoot
 * drive the controller's input, so those tests go through real hits, while others call
 * Session.Eliminate to get a death without aiming. The waits are worked out from the options of
 * the shared rig and from the half second that Shoot spends, so a change to either moves the
 * expected results.
 */
using System.Numerics;
using Vexa.Engine.Spatial;
using Vexa.Game.Match;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Play;

public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// The tests count on these numbers: 30 seconds of play, 2 to respawn and 3 of summary. Spawn
    /// protection is zero so that the first shot already hurts.
    /// </summary>
    private readonly MatchPlayRig _rig = new(new MatchOptions { Seed = 3, BotsPerTeam = 2, TimeLimitSeconds = 30f, RespawnSeconds = 2f, SummarySeconds = 3f, SpawnProtectionSeconds = 0f }, frozen: true);

    public void Dispose() => _rig.Dispose();

    /// <summary>Puts the player 6 m south of <paramref name="target"/>, looking at its head (or chest).</summary>
    private void Face(Combatant target, bool head)
    {
        var at = new Vector3(-16f, 0.01f, 12f);
        // North is −z, so the target goes to a smaller z, where a yaw of 0 looks straight at it.
        MatchPlayRig.Place(target, at + new Vector3(0f, 0f, -6f));
        _rig.Controller.Teleport(at, 0f);
        var aimY = head ? 1.65f : 0.9f;
        // The pitch is the angle whose tangent is height difference over distance, in degrees. A
        // point 0.6 m below the eyes at 6 m gives about −5.7, so negative looks down.
        _rig.Controller.Pitch = MathF.Atan2(aimY - MatchScene.EyeHeight, 6f) * (180f / MathF.PI);
        _rig.Step(2);
    }

    /// <summary>
    /// The half second after the shot belongs to the timing of the callers: decal, shell and fall
    /// tests count it as time already played.
    /// </summary>
    private void Shoot()
    {
        _rig.Controller.Input.FirePressed = true;
        _rig.Controller.Input.FireHeld = true;
        _rig.Step();
        _rig.StepSeconds(0.5f);
    }

    [Fact]
    public void A_head_shot_does_double_damage_and_is_marked_in_the_feed()
    {
        var bot = _rig.Bot(Team.Team2);
        var gun = _rig.Player.Weapon!;
        // One and a half times the damage tells the two hits apart: with a damage of 30 the bot
        // has 45, which a body shot leaves at 15 and a doubled head shot brings to zero.
        bot.Owner.Get<BotHealth>()!.Health = (int)(gun.Gun.Damage * 1.5f);
        Face(bot, head: true);

        Shoot();

        Assert.False(bot.IsAlive);
        var entry = Assert.Single(_rig.Session.Screen.Feed.Lines);
        Assert.True(entry.HeadShot);
        Assert.Equal(1, _rig.Session.StateOf(_rig.Player)!.HeadShots);
        Assert.Contains("HeadShot!", _rig.Session.Hud.FeedLines[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_body_shot_hurts_without_killing_and_health_never_goes_below_zero()
    {
        var bot = _rig.Bot(Team.Team2);
        Face(bot, head: false);

        Shoot();
        var gun = _rig.Player.Weapon!;
        // The bot starts at 100 and loses the damage exactly once, so one Shoot lands one bullet
        // even with the trigger held.
        Assert.Equal(100 - gun.Gun.Damage, bot.Owner.Get<BotHealth>()!.Health);

        // One point left makes the next hit overshoot, which shows that health stops at 0. The aim
        // still holds because the frozen bot has not moved.
        bot.Owner.Get<BotHealth>()!.Health = 1;
        Shoot();
        Assert.Equal(0, bot.Owner.Get<BotHealth>()!.Health);
        Assert.Equal(1, _rig.Session.StateOf(_rig.Player)!.Kills);
    }

    [Fact]
    public void A_shot_at_a_wall_leaves_a_pooled_decal_that_goes_back_after_five_seconds()
    {
        _rig.Controller.Teleport(new Vector3(-8f, 0.01f, 15f), 180f);
        _rig.Step();
        Shoot();
        var decal = _rig.World.Objects.Single(o => o.Name.StartsWith("BulletDecal", StringComparison.Ordinal) && !o.IsTemplate && o.IsActive);
        var template = _rig.World.Objects.Single(o => o.IsTemplate && o.Name == "BulletDecal");
        var pool = ObjectPool.Of(_rig.World)!;
        // One prewarmed decal is out on the wall, so the pool has one fewer free.
        Assert.Equal(MatchScene.PrewarmedDecals - 1, pool.CountFree(template));

        // With the half second from Shoot the decal has lived 5.5 seconds, past its five.
        _rig.StepSeconds(5f);

        Assert.False(decal.IsActive);
        Assert.Equal(MatchScene.PrewarmedDecals, pool.CountFree(template));
        // Counting idle and active copies together shows that the shot took one from the pool and
        // made none.
        Assert.Equal(MatchScene.PrewarmedDecals, _rig.World.Objects.Count(o => o.Name.StartsWith("BulletDecal", StringComparison.Ordinal) && !o.IsTemplate));
    }

    [Fact]
    public void A_spent_shell_goes_back_to_the_pool_after_two_seconds_of_play_and_the_next_shot_reuses_it()
    {
        _rig.Controller.Teleport(new Vector3(-8f, 0.01f, 15f), 180f);
        _rig.Step();
        Shoot();
        var template = _rig.World.Objects.Single(o => o.IsTemplate && o.Name == "Shell");
        var shell = _rig.World.Objects.Single(o => o.Name.StartsWith("Shell", StringComparison.Ordinal) && !o.IsTemplate && o.IsActive);

        // A pause in between does not count towards the shell's time.
        _rig.Session.SetPaused(true);
        _rig.StepSeconds(5f);
        Assert.True(shell.IsActive);
        _rig.Session.SetPaused(false);
        // 0.5 + 1.6 = 2.1 seconds of play, just past the shell's two; the five paused seconds in
        // between must not be needed to get there.
        _rig.StepSeconds(1.6f);

        Assert.False(shell.IsActive);
        // Inactive but not destroyed is what makes the shell reusable; a destroyed one could not
        // come out again below.
        Assert.False(shell.IsDestroyed);
        var pool = ObjectPool.Of(_rig.World)!;
        Assert.Equal(MatchScene.PrewarmedShells, pool.CountFree(template));

        // The shell handed back last is the next one out, and no new one is made.
        Shoot();
        Assert.True(shell.IsActive);
        Assert.Equal(MatchScene.PrewarmedShells - 1, pool.CountFree(template));
        Assert.Equal(MatchScene.PrewarmedShells, _rig.World.Objects.Count(o => o.Name.StartsWith("Shell", StringComparison.Ordinal) && !o.IsTemplate));
    }

    [Fact]
    public void A_killer_who_fell_first_is_named_plainly_on_the_kill_camera_and_found_for_the_health_line()
    {
        var bot = _rig.Bot(Team.Team2);
        // The bot falls first, which would mark its name with "(die)" in the feed. The kill camera
        // must show the bare name and still find the fighter to fill in its health.
        _rig.Session.Eliminate(bot, _rig.Player);

        _rig.Session.Eliminate(_rig.Player, bot);
        _rig.Step();

        var panel = _rig.Session.Hud.KillCam;
        Assert.Equal(bot.DisplayName, panel.KillerNameText!.Text);
        Assert.EndsWith("\n" + bot.DisplayName, panel.KillCamSpectatingText!.Text, StringComparison.Ordinal);
        Assert.StartsWith("HEALTH: ", panel.KillerHealthText!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_killed_bot_falls_over_lies_a_moment_and_is_back_on_its_feet_at_its_respawn()
    {
        var bot = _rig.Bot(Team.Team2);
        var look = bot.Owner.Get<Vexa.Game.Match.Look.FighterLook>()!;
        var body = Placement.Nearest(look.Body.Owner)!;
        bot.Owner.Get<BotHealth>()!.Health = 1;
        Face(bot, head: false);

        Shoot();

        Assert.False(bot.IsAlive);
        // Death does not hide the owner at once; it stays active so that the body can be seen
        // lying there.
        Assert.True(bot.Owner.IsSelfActive);
        Assert.True(look.IsDown);
        // The half second inside Shoot is long enough for the fall to finish, so Fallen has
        // reached 1.
        Assert.Equal(1f, look.Fallen);
        // Lying on its back: the body's up now lies along the ground, pointing away from its front,
        // and the weapon has dropped out of its hands.
        var up = Vector3.Transform(new Vector3(0f, 1f, 0f), body.LocalRotation);
        // Standing, the body's up is (0, 1, 0). Flat on its back it is (0, 0, 1), so Y must be
        // near zero, and Z above 0.99 allows about 8 degrees of turn.
        Assert.InRange(up.Y, -0.01f, 0.01f);
        Assert.True(up.Z > 0.99f, $"fell towards {up}");
        Assert.False(look.Gun.Owner.IsSelfActive);

        _rig.StepSeconds(Vexa.Game.Match.Look.FighterLook.LieSeconds);
        // This check falls before the respawn only while 0.5 + LieSeconds stays under the 2 second
        // RespawnSeconds of the rig.
        Assert.False(bot.Owner.IsSelfActive);

        _rig.StepSeconds(2f);
        Assert.True(bot.IsAlive);
        Assert.True(bot.Owner.IsSelfActive);
        Assert.False(look.IsDown);
        // The rotation must be reset on respawn, or the bot would come back still lying down.
        Assert.Equal(System.Numerics.Quaternion.Identity, body.LocalRotation);
        Assert.True(look.Gun.Owner.IsSelfActive);
    }

    [Fact]
    public void Death_shows_the_kill_camera_with_the_killer_then_the_player_respawns()
    {
        var bot = _rig.Bot(Team.Team2);
        var health = _rig.Player.Owner.Get<PlayerHealth>()!;
        // Half a point against 10 damage overshoots, so the exact 0 below shows that the player's
        // health is clamped too.
        health.health = 0.5f;

        Assert.True(_rig.Player.TakeDamage(10f));
        _rig.Session.Eliminate(_rig.Player, bot);
        _rig.Step();

        Assert.Equal(0f, health.health);
        Assert.True(_rig.Session.Hud.KillCam.Owner.IsActive);
        Assert.Equal(bot.DisplayName, _rig.Session.Hud.KillCam.KillerNameText!.Text);
        Assert.Equal(bot.Weapon!.Gun.Name.ToUpperInvariant(), _rig.Session.Hud.KillCam.GunNameText!.Text);
        Assert.StartsWith("RESPAWN IN:", _rig.Session.Hud.RespawnText.Text, StringComparison.Ordinal);
        Assert.False(_rig.Controller.AcceptsInput);

        // Just past the 2 second respawn, so health, input and the HUD must all be back to normal.
        _rig.StepSeconds(2.1f);

        Assert.True(_rig.Player.IsAlive);
        Assert.Equal(health.MaxHealth, health.health);
        Assert.False(_rig.Session.Hud.KillCam.Owner.IsActive);
        Assert.True(_rig.Controller.AcceptsInput);
        Assert.Equal(1, _rig.Session.StateOf(_rig.Player)!.Deaths);
    }

    [Fact]
    public void The_time_limit_ends_the_match_with_a_summary_and_calls_the_end_hook_once()
    {
        _rig.Session.Eliminate(_rig.Bot(Team.Team2), _rig.Player, headShot: true);

        _rig.StepSeconds(30.1f);
        // The time limit has already ended the match; the extra Finish calls and steps are there
        // to show that the end hook does not run again.
        _rig.Session.Finish();
        _rig.Session.Finish();
        _rig.Step(5);

        Assert.True(_rig.Session.IsOver);
        var call = Assert.Single(_rig.EndCalls);
        // Name, score, kills and deaths, with 150 for one head-shot kill. The summary below takes
        // kills and deaths before the score.
        Assert.Equal((_rig.Player.DisplayName, 150, 1, 0), call);
        Assert.Equal(new MatchSummary(_rig.Player.DisplayName, 1, 0, 150, 150 / GameSettings.VirtualCoins.CoinScoreValue, TeamPalette.Team1Name), _rig.Session.Summary);
        Assert.True(_rig.Session.Hud.SummaryPanel.IsActive);
        Assert.False(_rig.Session.WantsCursorCaptured);
    }

    [Fact]
    public void The_real_end_save_credits_the_match_coins_to_this_device_once()
    {
        var prefs = GameServices.Of(_rig.World).Preferences;
        var coins = GameSettings.VirtualCoins;
        // VirtualCoins is a static of GameSettings, so it is pointed at this world's preferences
        // before the balance is read.
        coins.Store = () => prefs;
        coins.LoadCoins(_rig.Player.DisplayName);
        var before = coins.UserCoins;
        // Replaces the hook on the session with the real save, so this test checks stored coins
        // and not EndCalls.
        _rig.Session.EndHook = MatchSession.SaveToPlayerData;
        _rig.Session.Eliminate(_rig.Bot(Team.Team2), _rig.Player, headShot: true);
        // The last enemy is taken because the first is already down and would not score again; two
        // head shots make the 300 used below.
        _rig.Session.Eliminate(_rig.Session.Fighters.Last(f => f.Team == Team.Team2), _rig.Player, headShot: true);

        _rig.Session.Finish();
        // Finish, the return to the lobby and a second Finish could each trigger the save, but
        // only one credit may come of them.
        _rig.Session.ReturnToLobby();
        _rig.Session.Finish();

        // Loads the balance again, so the comparison is with what was stored.
        coins.LoadCoins(_rig.Player.DisplayName);
        Assert.Equal(before + (300 / coins.CoinScoreValue), coins.UserCoins);
        Assert.Equal(300 / coins.CoinScoreValue, _rig.Session.Summary!.CoinsEarned);
    }

    [Fact]
    public void After_the_summary_the_match_goes_back_to_the_lobby()
    {
        // The session loads the lobby by name, so an empty scene is registered under it for the
        // switch to succeed.
        _rig.World.Scenes.RegisterScene(Scenes.LobbyScene.Name, _ => { });
        _rig.Session.Finish();

        // Just past the 3 seconds of SummarySeconds; nothing is clicked, so the summary leaves by
        // itself.
        _rig.StepSeconds(3.1f);

        Assert.Equal(Scenes.LobbyScene.Name, _rig.World.Scenes.ActiveScene.Name);
        Assert.Single(_rig.EndCalls);
    }

    [Fact]
    public void Escape_pauses_releases_the_cursor_and_escape_again_resumes()
    {
        _rig.Controller.Input.PausePressed = true;
        _rig.Step();
        Assert.True(_rig.Session.IsPaused);
        Assert.True(_rig.Session.Hud.PausePanel.IsActive);
        Assert.False(_rig.Session.WantsCursorCaptured);
        Assert.False(_rig.Controller.AcceptsInput);

        // The press has to be set again, as each one counts for a single toggle.
        _rig.Controller.Input.PausePressed = true;
        _rig.Step();
        Assert.False(_rig.Session.IsPaused);
        Assert.True(_rig.Session.WantsCursorCaptured);
    }

    [Fact]
    public void Sensitivity_and_invert_y_from_the_pause_menu_are_kept_as_preferences()
    {
        var before = _rig.Controller.Sensitivity;
        _rig.Session.SetPaused(true);
        _rig.Session.Hud.SensitivityUp.Click();
        _rig.Session.Hud.InvertToggle.IsOn = true;

        var prefs = GameServices.Of(_rig.World).Preferences;
        // One click adds 0.05; comparing to three decimals absorbs float error. The toggle is
        // stored as an integer, 1 for on.
        Assert.Equal(before + 0.05f, prefs.GetFloat(MatchSession.SensitivityKey), 3);
        Assert.Equal(1, prefs.GetInt(MatchSession.InvertYKey));
        Assert.True(_rig.Controller.InvertY);
    }

    [Fact]
    public void The_hud_shows_the_weapon_its_fire_mode_and_team_coloured_scores()
    {
        _rig.Step();
        var hud = _rig.Session.Hud;
        var gun = _rig.Player.Weapon!;

        Assert.Equal(gun.Gun.Name, hud.WeaponText.Text);
        Assert.Equal(FireModes.For(gun.Gun.Type), hud.FireModeText.Text);
        Assert.Equal(TeamPalette.Team1Color, hud.Team1ScoreText.Color);
        Assert.Equal(TeamPalette.Team2Color, hud.Team2ScoreText.Color);
        Assert.Equal(TeamPalette.Team1Color, hud.TeamStrip.Color);
    }

    [Fact]
    public void The_bots_carry_names_from_the_name_list()
    {
        foreach (var bot in _rig.Session.Fighters.Where(f => !f.IsPlayer))
            Assert.Contains(bot.DisplayName, vx_GameTexts.RandomNames);
        // The player is in this count too, so no bot may share a name with the player or with
        // another bot.
        Assert.Equal(_rig.Session.Fighters.Count, _rig.Session.Fighters.Select(f => f.DisplayName).Distinct().Count());
    }
}
