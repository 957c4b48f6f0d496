/*
 * Runs the scene on top of the simulation and checks both directions between them: simulated
 * results reach the HUD, camera, bodies and sounds, and edits of scene components reach the
 * simulation. Input goes in through the controller for the player, or straight into a bot's
 * FighterState, and takes effect on the next Step. Several checks look at a single step or a
 * fraction of one, so the number of steps between an action and its assertion matters.
 */
using System.Numerics;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Game.Scenes;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Play;

/// <summary>The scene driven by the simulation: what the player sees of it on the HUD and through the camera.</summary>
public sealed class SimulatedMatchTests : IDisposable
{
    /// <summary>
    /// Spawn protection is off so that hits count from the first step; the test about protection
    /// builds a rig of its own.
    /// </summary>
    private readonly MatchPlayRig _rig = new(new MatchOptions { Seed = 9, BotsPerTeam = 2, TimeLimitSeconds = 120f, SpawnProtectionSeconds = 0f }, frozen: true);

    public void Dispose() => _rig.Dispose();

    private MatchSession Session => _rig.Session;

    private FighterState PlayerState => Session.StateOf(_rig.Player)!;

    // Puts the player at `at` facing north, the enemy 8 m in front, and aims at its chest.
    private Combatant FaceEnemy(Vector3 at)
    {
        var enemy = _rig.Bot(Team.Team2);
        MatchPlayRig.Place(enemy, at + new Vector3(0f, 0f, -8f));
        _rig.Controller.Teleport(at, 0f);
        // The chest is taken at 1.1 m and the distance at 8 m, so the pitch has to change if the
        // placement above does.
        _rig.Controller.Pitch = MathF.Atan2(1.1f - MatchScene.EyeHeight, 8f) * (180f / MathF.PI);
        _rig.Step();
        return enemy;
    }

    /// <summary>
    /// Runs just the step of the shot, because FrameEvents and the hit mark are read straight after
    /// it.
    /// </summary>
    private void Pull()
    {
        _rig.Controller.Input.FirePressed = true;
        _rig.Step();
    }

    [Fact]
    public void A_landed_shot_ticks_the_crosshair_and_a_kill_turns_the_ticks_red()
    {
        var enemy = FaceEnemy(new Vector3(-16f, 0f, 12f));
        Pull();
        Assert.Equal(HitMark.Hit, Session.Hud.ShownHitMark);
        Assert.True(Session.Hud.HitTicks.All(t => t.Owner.IsActive));
        // The mark has to be gone within 0.3 seconds, or the kill mark below could not be told
        // from a leftover.
        _rig.StepSeconds(0.3f);
        Assert.Equal(HitMark.None, Session.Hud.ShownHitMark);

        enemy.Owner.Get<BotHealth>()!.Health = 1;
        // Gives the gun time to be ready again and lets the match take over the edited health
        // before the next shot.
        _rig.StepSeconds(0.5f);
        Pull();
        Assert.False(enemy.IsAlive);
        Assert.Equal(HitMark.Kill, Session.Hud.ShownHitMark);
    }

    [Fact]
    public void The_crosshair_opens_while_firing_and_closes_at_rest()
    {
        var arm = Session.Hud.CrossArms[0];
        _rig.Step();
        var rest = arm.Rect.AnchoredPosition.Y;
        // Four shots with 0.4 seconds between them build up the spread; the fifth follows with no
        // wait after it, so the arm is measured while still open.
        for (var i = 0; i < 4; i++)
        {
            Pull();
            _rig.StepSeconds(0.4f);
        }
        Pull();
        Assert.True(arm.Rect.AnchoredPosition.Y > rest + 2f, $"{arm.Rect.AnchoredPosition.Y} from {rest}");
        _rig.StepSeconds(3f);
        Assert.InRange(arm.Rect.AnchoredPosition.Y, rest - 0.5f, rest + 0.5f);
    }

    [Fact]
    public void Being_hit_shows_a_cue_towards_the_attacker()
    {
        var enemy = _rig.Bot(Team.Team2);
        // The attacker stands due west of a player looking north: the cue sits left of the crosshair.
        _rig.Controller.Teleport(new Vector3(-6f, 0f, 16f), 0f);
        // Ten metres away at the same z, so the direction to the attacker is purely −x.
        MatchPlayRig.Place(enemy, new Vector3(-16f, 0f, 16f));
        _rig.Step();
        var state = Session.StateOf(enemy)!;
        // The bot is steered by writing its simulation state directly: yaw along the line to the
        // player, pitch from its eyes to a point 1 m above the player's position.
        state.Yaw = FighterState.YawTowards(PlayerState.Position - state.Position);
        state.Input = new FighterInput { Yaw = state.Yaw, Pitch = FighterState.PitchTowards(PlayerState.Position + new Vector3(0f, 1f, 0f) - state.Eyes), Buttons = InputButtons.FirePressed };
        _rig.Step();
        Assert.True(PlayerState.Health < PlayerState.MaxHealth);
        // The damage is there after the first step; the cue is looked for after one more.
        _rig.Step();
        Assert.True(Session.Hud.HurtCue.Owner.IsActive);
        // On a circle of HurtCueRadius, an x beyond −0.9 of the radius lies within about 26
        // degrees of straight left.
        Assert.True(Session.Hud.HurtCue.Rect.AnchoredPosition.X < -MatchHud.HurtCueRadius * 0.9f, $"{Session.Hud.HurtCue.Rect.AnchoredPosition}");
    }

    [Fact]
    public void Tab_shows_the_scoreboard_with_every_fighter_best_first()
    {
        var enemy = FaceEnemy(new Vector3(-16f, 0f, 12f));
        enemy.Owner.Get<BotHealth>()!.Health = 1;
        // The edited health reaches the simulation on a step, so it gets one before the trigger is
        // pulled.
        _rig.Step();
        Pull();
        Assert.False(Session.Hud.ScoreboardPanel.IsActive);

        _rig.Controller.Input.ScoreboardHeld = true;
        _rig.Step();

        Assert.True(Session.Hud.ScoreboardPanel.IsActive);
        // Only rows whose parent is active count, so spare rows on the HUD do not disturb the
        // comparison with the number of fighters.
        var rows = Session.Hud.ScoreRows.Where(r => r.Name.Owner.Parent!.IsActive).ToList();
        Assert.Equal(Session.Fighters.Count, rows.Count);
        // The player's own row starts with "> " and comes first, as the one kill makes it the best
        // score.
        Assert.Equal("> " + _rig.Player.DisplayName, rows[0].Name.Text);
        Assert.Equal(("1", "0"), (rows[0].Kills.Text, rows[0].Deaths.Text));
        Assert.Equal(Session.Options.ScorePerKill.ToString(System.Globalization.CultureInfo.InvariantCulture), rows[0].Score.Text);
        Assert.Contains(rows, r => r.Name.Text == enemy.DisplayName && r.Deaths.Text == "1");

        _rig.Controller.Input.ScoreboardHeld = false;
        _rig.Step();
        Assert.False(Session.Hud.ScoreboardPanel.IsActive);
    }

    [Fact]
    public void An_enemy_behind_the_deck_has_no_plate_and_a_team_mate_there_shows_dimmed()
    {
        var enemy = _rig.Bot(Team.Team2);
        var mate = _rig.Bot(Team.Team1);
        // The other fighters are switched off, so that a plate of theirs cannot upset the Single
        // below.
        foreach (var other in Session.Fighters.Where(f => f != enemy && f != mate && f != _rig.Player))
            other.Owner.SetSelfActive(false);
        _rig.Controller.Teleport(new Vector3(0f, 0f, 9f), 0f);
        // Both stand 14 m north of the player, half a metre to either side, with the same deck in
        // the way; only their teams differ.
        MatchPlayRig.Place(enemy, new Vector3(0.5f, 0f, -5f));
        MatchPlayRig.Place(mate, new Vector3(-0.5f, 0f, -5f));
        _rig.Step(2);

        var shown = Session.Hud.Plates.Where(p => p.Root.IsActive).ToList();
        var plate = Assert.Single(shown);
        Assert.Equal(mate.DisplayName, plate.NameText.Text);
        Assert.True(plate.NameText.Color.A < 0.6f);

        // In the open both show, the enemy at full strength.
        MatchPlayRig.Place(enemy, new Vector3(-6f, 0f, 3f));
        _rig.Step(2);
        var enemyPlate = Assert.Single(Session.Hud.Plates, p => p.Root.IsActive && p.NameText.Text == enemy.DisplayName);
        Assert.Equal(1f, enemyPlate.NameText.Color.A, 2);
    }

    [Fact]
    public void A_killed_player_turns_to_the_killer_while_the_kill_camera_shows()
    {
        var enemy = _rig.Bot(Team.Team2);
        _rig.Controller.Teleport(new Vector3(-16f, 0f, 12f), 0f);
        // The killer stands to the east; the player looks north.
        MatchPlayRig.Place(enemy, new Vector3(-8f, 0f, 12f));
        _rig.Step();
        Session.Eliminate(_rig.Player, enemy);
        // The death is ruled inside Eliminate, so the state shows it before any step has run.
        Assert.False(PlayerState.IsAlive);

        _rig.StepSeconds(1f);

        Assert.True(Session.Hud.KillCam.Owner.IsActive);
        // From the player at x −16 to the killer at x −8 is 8 m along +x.
        var toKiller = FighterState.YawTowards(new Vector3(8f, 0f, 0f));
        // Wrapping the difference first keeps angles such as 359 and −1 from looking a full turn
        // apart.
        Assert.InRange(MatchSimulation.WrapDegrees(_rig.Controller.Yaw - toKiller), -2f, 2f);
    }

    [Fact]
    public void A_fresh_spawn_shows_protection_on_the_hud()
    {
        // Leaves the protection at its default, which the class's own rig sets to zero.
        using var rig = new MatchPlayRig(new MatchOptions { Seed = 2, BotsPerTeam = 1 }, frozen: true);
        Assert.True(rig.Session.Hud.ProtectionText.Owner.IsActive);
        // The default protection must have run out by 2.1 seconds of play.
        rig.StepSeconds(2.1f);
        Assert.False(rig.Session.Hud.ProtectionText.Owner.IsActive);
    }

    [Theory]
    [InlineData(BotDifficulty.Easy)]
    [InlineData(BotDifficulty.Hard)]
    public void The_difficulty_picked_in_options_is_kept_and_plays_in_the_next_match(BotDifficulty difficulty)
    {
        var card = _rig.World.Create("Card");
        var choice = BotDifficultyChoice.Build(card, 1);
        choice.Pick(difficulty);
        Assert.Equal("Bots: " + BotSkill.NameOf(difficulty), choice.Caption!.Text);
        Assert.Equal(difficulty, MatchScene.DifficultyOf(_rig.World));

        // Created without becoming the current world, so the rig's world keeps that role.
        var next = new Vexa.Engine.World(makeCurrent: false);
        try
        {
            // The shared preferences are all that carries the choice over; the options passed
            // below name no difficulty.
            GameServices.Of(next).Preferences = GameServices.Of(_rig.World).Preferences;
            var session = MatchScene.Build(next, new MatchOptions { Seed = 1, BotsPerTeam = 1 });
            Assert.Equal(BotSkill.For(difficulty), session.Sim.Skill);
        }
        finally
        {
            // The rig does not own this second world, so it is shut down here even when the
            // assertion fails.
            next.Shutdown();
        }
    }

    [Fact]
    public void A_stored_difficulty_that_is_none_of_the_three_plays_normal()
    {
        // A value outside the three must fall back to Normal and not fail when read.
        GameServices.Of(_rig.World).Preferences.SetInt(MatchScene.DifficultyKey, 9);
        Assert.Equal(BotDifficulty.Normal, MatchScene.DifficultyOf(_rig.World));
    }

    [Fact]
    public void Bodies_are_placed_between_the_last_two_steps_by_the_frames_fraction()
    {
        _rig.Controller.Teleport(new Vector3(-16f, 0f, 12f), 0f);
        _rig.Controller.Input.Move = new Vector2(0f, 1f);
        // Walking for several steps makes the last two positions differ; standing still, every
        // fraction would draw the same place.
        _rig.Step(5);
        var before = PlayerState.Position;
        // Half a step of time: no step yet, the body is drawn half-way along.
        _rig.World.Step(MatchPlayRig.Frame / 2f);
        // The simulated position moves only in whole steps, so it is unchanged while the drawn
        // body shifts.
        Assert.Equal(before, PlayerState.Position);
        var drawn = Placement.Of(_rig.Player.Owner).Position;
        // Walking north (−z) at 5 m/s: half a step behind is 4 cm back.
        Assert.InRange(drawn.Z - before.Z, 0.03f, 0.05f);
        // Half a frame of time has gathered towards the next step, hence 0.5.
        Assert.Equal(0.5f, Session.StepFraction, 2);
    }

    [Fact]
    public void The_frames_events_carry_the_players_shot_and_a_paused_frame_has_none()
    {
        FaceEnemy(new Vector3(-16f, 0f, 12f));
        Pull();
        var shot = Assert.Single(Session.FrameEvents, e => e.Kind == MatchEventKind.ShotFired);
        Assert.Equal(_rig.Player.FighterId, shot.Actor);
        Assert.Equal(_rig.Player.Weapon!.Gun.Type, shot.WeaponKind);
        Assert.Contains(Session.FrameEvents, e => e.Kind == MatchEventKind.Hit && e.Target == _rig.Bot(Team.Team2).FighterId);

        Session.SetPaused(true);
        // The trigger is pressed during the pause as well, so the empty list shows that neither
        // the old shot nor a new one is reported.
        _rig.Controller.Input.FirePressed = true;
        _rig.Step();
        Assert.Empty(Session.FrameEvents);
    }

    [Fact]
    public void A_bot_thrown_by_a_pad_is_heard_there_and_its_shots_by_their_kind()
    {
        var sounds = new RecordingSounds();
        // The recorder takes the place of the session's sounds before the bot moves, so that it
        // hears all that follows.
        Session.Sounds = new Vexa.Engine.Audio.SoundSystem(sounds);
        var bot = _rig.Bot(Team.Team2);
        var state = Session.StateOf(bot)!;
        MatchPlayRig.Place(bot, new Vector3(0f, 0f, -7f), 180f);
        // Yaw 180 faces +z, so full forward walks the bot from z −7 onto the pad; the fire button
        // makes it shoot on the way.
        state.Input = new FighterInput { Yaw = 180f, MoveY = 1f, Buttons = InputButtons.FirePressed };
        _rig.StepSeconds(1f);

        // Recorded events are matched by their beginning, so whatever follows the sound's name
        // does not matter.
        Assert.Contains(sounds.Events, e => e.StartsWith("once JumpPad", StringComparison.Ordinal));
        Assert.Contains(sounds.Events, e => e.StartsWith("once Shot" + bot.Weapon!.Gun.Type, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bots_whole_points_on_screen_do_not_heal_it_in_the_match_and_an_edit_of_them_does_count()
    {
        var bot = _rig.Bot(Team.Team2);
        var state = Session.StateOf(bot)!;
        state.Health = 50.5f;
        // The bot's component shows 50.5 as 51. If that number were written back, the state would
        // gain half a point, and three steps give it the chance.
        _rig.Step(3);
        Assert.Equal(51, bot.Owner.Get<BotHealth>()!.Health);
        Assert.Equal(50.5f, state.Health);

        // 20 differs from the 51 last shown, so it counts as an edit and replaces the simulated
        // health. Tests that weaken a bot through BotHealth depend on this.
        bot.Owner.Get<BotHealth>()!.Health = 20;
        _rig.Step();
        Assert.Equal(20f, state.Health);
    }
}
