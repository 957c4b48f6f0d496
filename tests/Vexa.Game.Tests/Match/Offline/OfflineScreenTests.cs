/*
 * Runs an offline match through OfflineMatchRig and checks what reaches the player: hit marks,
 * sounds, hurt cue, scoreboard, name plates, kill camera, arms and music. The first class shares
 * one rig per test, in which fighters are placed by hand; a test sets positions, health or input,
 * steps the rig, and then reads the HUD or the world, which are expected to follow only after a
 * step. The second class builds a rig inside each test and uses its `before` callback to store
 * settings or preferences that the match must pick up when it starts.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Engine.Audio;
using Vexa.Engine.Logging;
using Vexa.Engine.Settings;
using Vexa.Engine.Spatial;
using Vexa.Game.Match;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Game.Scenes;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Offline;

/// <summary>What the player sees and hears of the offline match round the crosshair, on the plates, the board and in the view.</summary>
public sealed class OfflineScreenTests : IDisposable
{
    /// <summary>
    /// The respawn time of 600 s is longer than the 120 s match, so whoever falls stays out until
    /// the test ends. Zero spawn protection lets the first shot of a test do damage at once.
    /// </summary>
    private readonly OfflineMatchRig _rig = new(new MatchOptions { Seed = 9, BotsPerTeam = 2, TimeLimitSeconds = 120f, SpawnProtectionSeconds = 0f, RespawnSeconds = 600f }, frozen: true);

    public void Dispose() => _rig.Dispose();

    // Puts the player at `at` facing north, the enemy 8 m in front, and aims at its chest.
    private FighterState FaceEnemy(Vector3 at)
    {
        // North is negative Z, so 8 m in front is Z minus 8. The pitch is the angle from eye
        // height to a point 1.1 m above the ground at that distance, turned from the radians of
        // Atan2 into degrees.
        var enemy = _rig.Bot(Team.Team2);
        _rig.Place(enemy, at + new Vector3(0f, 0f, -8f));
        _rig.PlacePlayer(at, 0f, MathF.Atan2(1.1f - FighterState.EyeHeight, 8f) * (180f / MathF.PI));
        return enemy;
    }

    // Everyone but the player and the ones named is out of the match, for the rest of it.
    private void OnlyLeave(params FighterState[] kept)
    {
        // The list is copied before the loop, so an elimination cannot disturb the sequence being
        // walked. A null killer means that nobody is credited with a kill.
        foreach (var other in _rig.Bots.Where(f => !kept.Contains(f)).ToList())
            _rig.Eliminate(other, null);
        _rig.Step(2);
    }

    /// <summary>
    /// Two shots at the same enemy tell the two marks apart: the first leaves it alive, the second
    /// kills it. The sound recorder has to be in place before the first shot, or its tick would go
    /// unheard.
    /// </summary>
    [Fact]
    public void A_landed_shot_ticks_the_crosshair_and_in_the_ears_and_a_kill_turns_the_ticks_red()
    {
        var sounds = new RecordingSounds();
        _rig.Screen.Look.Sounds = new SoundSystem(sounds);
        var enemy = FaceEnemy(new Vector3(-16f, 0f, 12f));

        _rig.Shoot();
        Assert.Equal(HitMark.Hit, _rig.Hud.ShownHitMark);
        Assert.True(_rig.Hud.HitTicks.All(t => t.Owner.IsActive));
        Assert.Single(sounds.Events, e => e.StartsWith("once HitMarker", StringComparison.Ordinal));
        // The mark has to be gone within 0.3 s, which also proves that the kill mark below comes
        // from the second shot.
        _rig.StepSeconds(0.3f);
        Assert.Equal(HitMark.None, _rig.Hud.ShownHitMark);

        // With one point of health left, a body hit is enough to kill. Another half second passes
        // before the trigger is pulled again, 0.8 s after the first shot.
        enemy.Health = 1f;
        _rig.StepSeconds(0.5f);
        _rig.Shoot();
        Assert.False(enemy.IsAlive);
        Assert.Equal(HitMark.Kill, _rig.Hud.ShownHitMark);
    }

    [Fact]
    public void Another_fighters_hit_makes_no_tick_for_the_player()
    {
        var sounds = new RecordingSounds();
        _rig.Screen.Look.Sounds = new SoundSystem(sounds);
        var mate = _rig.Bot(Team.Team1);
        var enemy = _rig.Bot(Team.Team2);
        // Mate and enemy stand 6 m apart on one north-south line, so yaw 0 points the mate
        // straight at the enemy. The pitch runs from the mate's eyes to a point 1 m above the
        // enemy's feet.
        _rig.Place(mate, new Vector3(-16f, 0f, 12f));
        _rig.Place(enemy, new Vector3(-16f, 0f, 6f));
        mate.Input = new FighterInput { Yaw = 0f, Pitch = FighterState.PitchTowards(enemy.Position + new Vector3(0f, 1f, 0f) - mate.Eyes), Buttons = InputButtons.Fire | InputButtons.FirePressed };
        _rig.Step(3);

        // The damage is checked first: without a shot that landed, the missing tick below would
        // prove nothing.
        Assert.True(enemy.Health < enemy.MaxHealth);
        Assert.DoesNotContain(sounds.Events, e => e.StartsWith("once HitMarker", StringComparison.Ordinal));
    }

    [Fact]
    public void The_crosshair_opens_while_firing_and_closes_at_rest()
    {
        var arm = _rig.Hud.CrossArms[0];
        // One step lets the HUD set the arm's position before it is read as the resting value.
        _rig.Step();
        var rest = arm.Rect.AnchoredPosition.Y;
        // Four shots 0.4 s apart build up the spread, and the fifth is measured straight after it
        // is fired, before the crosshair has time to close.
        for (var i = 0; i < 4; i++)
        {
            _rig.Shoot();
            _rig.StepSeconds(0.4f);
        }
        _rig.Shoot();
        Assert.True(arm.Rect.AnchoredPosition.Y > rest + 2f, $"{arm.Rect.AnchoredPosition.Y} from {rest}");
        // Three seconds without a shot must bring the arm back to within half a unit of where it
        // started.
        _rig.StepSeconds(3f);
        Assert.InRange(arm.Rect.AnchoredPosition.Y, rest - 0.5f, rest + 0.5f);
    }

    [Fact]
    public void Being_hit_shows_a_cue_towards_the_attacker()
    {
        var enemy = _rig.Bot(Team.Team2);
        // The attacker stands due west of a player looking north: the cue sits left of the crosshair.
        _rig.PlacePlayer(new Vector3(-6f, 0f, 16f), 0f);
        _rig.Place(enemy, new Vector3(-16f, 0f, 16f));
        _rig.Step();
        var me = _rig.Me;
        // The attacker turns along (10, 0, 0), from X -16 to the player's X -6, and its yaw is set
        // both on the fighter and in its input so that the two agree when it fires.
        enemy.Yaw = FighterState.YawTowards(me.Position - enemy.Position);
        enemy.Input = new FighterInput { Yaw = enemy.Yaw, Pitch = FighterState.PitchTowards(me.Position + new Vector3(0f, 1f, 0f) - enemy.Eyes), Buttons = InputButtons.FirePressed };
        _rig.Step();
        Assert.True(me.Health < me.MaxHealth);
        // The damage is there after the first step; the cue is looked for after one more, when the
        // HUD has had a step to show it.
        _rig.Step();
        Assert.True(_rig.Hud.HurtCue.Owner.IsActive);
        // A cue exactly to the left would sit at minus HurtCueRadius. Asking for nine tenths of
        // that allows about 26 degrees of error to either side, so a cue above, below or on the
        // right fails.
        Assert.True(_rig.Hud.HurtCue.Rect.AnchoredPosition.X < -MatchHud.HurtCueRadius * 0.9f, $"{_rig.Hud.HurtCue.Rect.AnchoredPosition}");
    }

    [Fact]
    public void Tab_shows_the_scoreboard_with_every_fighter_best_first()
    {
        var enemy = FaceEnemy(new Vector3(-16f, 0f, 12f));
        // One hit is now a kill, which gives the player a score that must lift them to the top
        // row.
        enemy.Health = 1f;
        _rig.Step();
        _rig.Shoot();
        _rig.Step();
        Assert.False(_rig.Hud.ScoreboardPanel.IsActive);

        // The board follows the held state of the key, so the test must set it and clear it again;
        // one step is enough for the board to open or close.
        _rig.Input.ScoreboardHeld = true;
        _rig.Step();

        Assert.True(_rig.Hud.ScoreboardPanel.IsActive);
        // Rows whose parent is inactive are left out, so the count compares the fighters with the
        // rows in view.
        var rows = _rig.Hud.ScoreRows.Where(r => r.Name.Owner.Parent!.IsActive).ToList();
        Assert.Equal(_rig.Sim.Fighters.Count, rows.Count);
        // The "> " marks the player's own row. Its place at index 0 shows the sorting, as the
        // player has the one kill of the match.
        Assert.Equal("> " + _rig.Me.Name, rows[0].Name.Text);
        Assert.Equal(("1", "0"), (rows[0].Kills.Text, rows[0].Deaths.Text));
        // The score is exactly one kill's worth because FaceEnemy aims at the chest; a head shot
        // could bring its bonus on top.
        Assert.Equal(_rig.Options.ScorePerKill.ToString(CultureInfo.InvariantCulture), rows[0].Score.Text);
        Assert.Contains(rows, r => r.Name.Text == enemy.Name && r.Deaths.Text == "1");

        _rig.Input.ScoreboardHeld = false;
        _rig.Step();
        Assert.False(_rig.Hud.ScoreboardPanel.IsActive);
    }

    [Fact]
    public void An_enemy_behind_the_deck_has_no_plate_and_a_team_mate_there_shows_dimmed()
    {
        var enemy = _rig.Bot(Team.Team2);
        var mate = _rig.Bot(Team.Team1);
        // The remaining fighters are removed first, since a plate of theirs would upset the count
        // of exactly one below.
        OnlyLeave(enemy, mate);
        _rig.PlacePlayer(new Vector3(0f, 0f, 9f), 0f);
        // Both stand 14 m north of the player and half a metre to either side, so distance cannot
        // explain the difference between their plates; the team does.
        _rig.Place(enemy, new Vector3(0.5f, 0f, -5f));
        _rig.Place(mate, new Vector3(-0.5f, 0f, -5f));
        _rig.Step(2);

        var shown = _rig.Hud.Plates.Where(p => p.Root.IsActive).ToList();
        var plate = Assert.Single(shown);
        Assert.Equal(mate.Name, plate.NameText.Text);
        // Below 0.6 counts as dimmed, well apart from the full 1.0 that the enemy's name must have
        // once it is in the open.
        Assert.True(plate.NameText.Color.A < 0.6f);

        // In the open both show, the enemy at full strength.
        _rig.Place(enemy, new Vector3(-6f, 0f, 3f));
        _rig.Step(2);
        var enemyPlate = Assert.Single(_rig.Hud.Plates, p => p.Root.IsActive && p.NameText.Text == enemy.Name);
        Assert.Equal(1f, enemyPlate.NameText.Color.A, 2);
    }

    [Fact]
    public void Name_plates_show_near_fighters_in_full_and_far_ones_as_an_indicator()
    {
        // A single enemy is left, at first 8 m away, and the same plate object is then followed as
        // the enemy moves out of range.
        var near = _rig.Bot(Team.Team2);
        OnlyLeave(near);
        _rig.PlacePlayer(new Vector3(-12f, 0.01f, 14f), 0f);
        _rig.Place(near, new Vector3(-12f, 0f, 6f));
        _rig.Step(2);

        var plate = _rig.Hud.Plates.Single(p => p.Root.IsActive);
        Assert.Equal(near.Name, plate.NameText.Text);
        Assert.True(plate.NameText.Owner.IsActive);
        Assert.False(plate.Indicator.Owner.IsActive);

        // The player stands at Z 14, so this puts the enemy 5 m beyond HideDistance, clear of the
        // limit itself.
        _rig.Place(near, new Vector3(-12f, 0f, 14f - NamePlateView.HideDistance - 5f));
        _rig.Step(2);
        Assert.False(plate.NameText.Owner.IsActive);
        Assert.True(plate.Indicator.Owner.IsActive);
        // One active plate in total means that the plate switched from name to indicator, with no
        // second one left showing at the old place.
        Assert.Single(_rig.Hud.Plates, p => p.Root.IsActive);
    }

    [Fact]
    public void A_killed_player_turns_to_the_killer_while_the_kill_camera_shows()
    {
        var enemy = _rig.Bot(Team.Team2);
        _rig.PlacePlayer(new Vector3(-16f, 0f, 12f), 0f);
        // The killer stands to the east; the player looks north.
        _rig.Place(enemy, new Vector3(-8f, 0f, 12f));
        _rig.Step();
        // The killer is passed along because the camera needs someone to turn to. The player stays
        // dead through the second that follows, as the respawn takes 600 s.
        _rig.Eliminate(_rig.Me, enemy);

        _rig.StepSeconds(1f);

        Assert.True(_rig.Hud.KillCam.Owner.IsActive);
        // From the player at X -16 to the killer at X -8 is 8 m due east, whatever the height.
        var toKiller = FighterState.YawTowards(new Vector3(8f, 0f, 0f));
        // The difference is wrapped before it is compared, so a yaw that is a full turn off, such
        // as 359 degrees too much, counts as 1 degree away.
        Assert.InRange(MatchSimulation.WrapDegrees(_rig.Screen.Yaw - toKiller), -2f, 2f);
    }

    [Fact]
    public void The_arms_wear_the_players_team_texture()
    {
        var arms = _rig.Run.World.FindByName("Arms")!.Get<ShapeRenderer>()!;

        // The player is on the first team, so the texture is looked up by the name that carries
        // that team.
        Assert.Equal("ArmsTeam1", arms.Material!.MainTexture!.Name);
    }

    [Fact]
    public void The_matchs_music_waits_its_delay_then_rises_to_its_level()
    {
        var music = _rig.Run.World.FindByName(Vexa.Game.Setup.MusicTracks.ObjectName)!;
        var cue = music.Get<Vexa.Game.Setup.MusicCue>()!;

        // The wait is taken from the cue itself, delay plus fade, with 0.1 s on top so that the
        // last frame of the fade is surely past.
        _rig.StepSeconds(cue.DelaySeconds + cue.FadeSeconds + 0.1f);

        var source = music.Get<SoundSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal(Vexa.Game.Setup.MusicTracks.LevelOf(Vexa.Game.Setup.MusicTrack.Match), source.Volume, 3);
    }
}

/// <summary>The offline match's first moments, its settings assets and the lobby's and Options' choices it plays.</summary>
public sealed class OfflineSetupTests
{
    /// <summary>
    /// The environment is given as empty, so variables set on the machine that runs the tests
    /// cannot change a value. A null override folder leaves just the resource folder.
    /// </summary>
    private static SettingsAssets Shipped(string? overrideFolder = null) =>
        new(SettingsAssets.DefaultResourceFolder, overrideFolder, environment: () => []);

    [Fact]
    public void A_fresh_spawn_shows_protection_on_the_hud()
    {
        // The protection time is left at its default here, unlike in the class above, and must
        // have run out by 2.1 s.
        using var rig = new OfflineMatchRig(new MatchOptions { Seed = 2, BotsPerTeam = 1 }, frozen: true);
        Assert.True(rig.Hud.ProtectionText.Owner.IsActive);
        rig.StepSeconds(2.1f);
        Assert.False(rig.Hud.ProtectionText.Owner.IsActive);
    }

    [Fact]
    public void An_operator_override_reaches_the_name_plates_the_view_sway_and_the_hit_shake()
    {
        using var folder = new TempFolder();
        // Each override is named after its asset and holds a single field. The settings object is
        // put in place by `before`, ahead of the match reading it.
        File.WriteAllText(Path.Combine(folder.Path, MatchScene.NamePlateStyleAsset + ".json"), """{ "HealthBarThickness": 11 }""");
        File.WriteAllText(Path.Combine(folder.Path, MatchScene.WeaponBobAsset + ".json"), """{ "WalkOscillationAmount": 0.2 }""");
        File.WriteAllText(Path.Combine(folder.Path, MatchScene.HitShakeAsset + ".json"), """{ "Duration": 1.5 }""");

        using var rig = new OfflineMatchRig(before: run => Vexa.Template.GameServices.Of(run.World).Settings = Shipped(folder.Path));

        Assert.All(rig.Hud.Plates, plate => Assert.Equal(11f, plate.HealthBack.Rect.SizeDelta.Y));
        Assert.Equal(0.2f, rig.Screen.Sway.Bob.WalkOscillationAmount);
        Assert.Equal(1.5f, rig.Screen.HitShake.Duration);
    }

    [Fact]
    public void Without_the_settings_files_the_match_plays_with_its_built_in_values_and_says_so()
    {
        // The capture has to exist before the rig does, because the warnings are written while the
        // match is being set up.
        using var log = new LogCapture();
        using var empty = new TempFolder();

        using var rig = new OfflineMatchRig(before: run => Vexa.Template.GameServices.Of(run.World).Settings = new SettingsAssets(empty.Path, null, environment: () => []));

        Assert.Equal(new vx_WeaponBobSettings().WalkOscillationAmount, rig.Screen.Sway.Bob.WalkOscillationAmount);
        // Three warnings match the three assets overridden in the test before: name plates, weapon
        // bob and hit shake.
        Assert.Equal(3, log.Sink.TextsAt(LogLevel.Warning).Count(t => t.Contains("the match uses its built-in values", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(BotDifficulty.Easy)]
    [InlineData(BotDifficulty.Hard)]
    public void The_difficulty_picked_in_options_is_kept_and_plays_in_the_next_match(BotDifficulty difficulty)
    {
        // The rig's options name no difficulty, so the skill in the match can come only from the
        // choice stored by Pick inside `before`.
        using var rig = new OfflineMatchRig(new MatchOptions { Seed = 1, BotsPerTeam = 1 }, before: run =>
        {
            var choice = BotDifficultyChoice.Build(run.World.Create("Card"), 1);
            choice.Pick(difficulty);
            Assert.Equal("Bots: " + BotSkill.NameOf(difficulty), choice.Caption!.Text);
            Assert.Equal(difficulty, MatchScene.DifficultyOf(run.World));
        });

        Assert.Equal(BotSkill.For(difficulty), rig.Sim.Skill);
    }

    [Fact]
    public void A_stored_difficulty_that_is_none_of_the_three_plays_normal()
    {
        // The value 9 lies outside the enum. It has to end as Normal, and must not be cast and
        // passed on as it is.
        using var rig = new OfflineMatchRig(new MatchOptions { Seed = 1, BotsPerTeam = 1 }, before: run => run.Preferences.SetInt(MatchScene.DifficultyKey, 9));

        Assert.Equal(BotSkill.For(BotDifficulty.Normal), rig.Sim.Skill);
    }

    [Fact]
    public void The_halls_in_a_free_for_all_set_every_fighter_against_every_other_and_the_scene_draws_the_halls()
    {
        // The arena is asked for by its stored name in lower case and must resolve to the layout
        // called HallsName.
        using var rig = new OfflineMatchRig(new MatchOptions { Seed = 3, BotsPerTeam = 2, ArenaName = "halls", Mode = MatchMode.FreeForAll });
        var sim = rig.Sim;

        Assert.Equal((ArenaLayout.HallsName, MatchMode.FreeForAll), (sim.Settings.Layout.Name, sim.Settings.Mode));
        Assert.All(sim.Fighters, f => Assert.Equal(Team.None, f.Team));
        // No score limit is given in the options, so the one in force must be what FitScoreLimit
        // works out for this mode.
        Assert.Equal(MatchLimits.FitScoreLimit(MatchMode.FreeForAll, 2, 300f, 100), sim.Settings.ScoreLimit);
        // The scene draws the same arena the room plays: every solid of the halls is there.
        Assert.All(sim.Settings.Layout.Solids, solid => Assert.NotNull(rig.Run.World.FindByName(solid.Name)));
        var sleeve = rig.Run.World.FindByName("Arms")!.Get<ShapeRenderer>()!;
        Assert.Equal(TeamPalette.FreeForAllColor, sleeve.Material!.MainTexture!.PixelAt(0, 0));
        rig.Step();
        // A free-for-all has no team scores, so the first team's label is used for the leader
        // instead; it is read after one step has filled it.
        Assert.StartsWith(MatchScreen.LeaderCaption + " ", rig.Hud.Team1ScoreText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_free_for_all_in_the_halls_plays_with_kills_and_ends_naming_a_fighter()
    {
        // The long summary time keeps the result on screen while it is read. The wait of 42 times
        // 60 frames allows 2 s more than the 40 s match.
        using var rig = new OfflineMatchRig(new MatchOptions { Seed = 5, BotsPerTeam = 3, ArenaName = "halls", Mode = MatchMode.FreeForAll, TimeLimitSeconds = 40f, SummarySeconds = 1000f });
        rig.StepUntil(() => rig.Client.State == Vexa.Game.Match.Online.OnlineMatchState.Over, maxFrames: 42 * 60);
        rig.Step();

        Assert.NotEmpty(rig.Screen.Source!.Kills);
        var fighters = rig.Sim.Fighters;
        var best = fighters.Max(f => f.Score);
        // A shared first place has no winner: with top scores of 300 and 300 there are two
        // leaders, and the summary must carry NoOneWonName.
        var leaders = fighters.Where(f => f.Score == best).ToList();
        var winner = leaders.Count == 1 ? leaders[0].Name : vx_GameTexts.NoOneWonName;
        Assert.Contains(winner, rig.Hud.SummaryText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void With_nothing_stored_the_offline_match_is_a_team_match_in_the_yard()
    {
        using var rig = new OfflineMatchRig();
        Assert.Equal((ArenaLayout.StandardName, MatchMode.TeamMatch), (rig.Sim.Settings.Layout.Name, rig.Sim.Settings.Mode));
        Assert.Contains(rig.Sim.Fighters, f => f.Team == Team.Team2);
    }

    [Fact]
    public void The_lobby_choice_lights_the_picked_buttons_keeps_them_and_the_next_match_plays_them()
    {
        using var rig = new OfflineMatchRig(new MatchOptions { Seed = 4, BotsPerTeam = 1 }, before: run =>
        {
            // The lobby is loaded and stepped once so that its buttons exist before they are
            // looked up by name.
            run.World.Scenes.Load(LobbyScene.Name);
            run.Step();
            var halls = run.World.FindByName("HallsArenaButton")!.Get<Vexa.Engine.Ui.Controls.UiButton>()!;
            Assert.True(halls.Click());
            Assert.True(run.World.FindByName("FreeForAllButton")!.Get<Vexa.Engine.Ui.Controls.UiButton>()!.Click());
            // Both picks must be in the preferences with nothing left unsaved, so they are written
            // on the click and do not depend on leaving the lobby in some orderly way.
            Assert.Equal(("halls", (int)MatchMode.FreeForAll), (run.Preferences.GetText(MatchScene.ArenaKey), run.Preferences.GetInt(MatchScene.ModeKey)));
            Assert.False(run.Preferences.HasUnsavedChanges);
            Assert.Equal(Vexa.Game.Ui.Kit.KitTheme.ButtonColor, halls.Owner.Get<Vexa.Engine.Ui.UiImage>()!.Color);
            Assert.Equal(Vexa.Game.Ui.Kit.KitTheme.SecondaryButtonColor, run.World.FindByName("YardArenaButton")!.Get<Vexa.Engine.Ui.UiImage>()!.Color);
        });

        Assert.Equal((ArenaLayout.HallsName, MatchMode.FreeForAll), (rig.Sim.Settings.Layout.Name, rig.Sim.Settings.Mode));
    }
}
