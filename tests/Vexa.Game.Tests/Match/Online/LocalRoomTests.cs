/*
 * Plays the offline match as a room and its client in one process. Most tests go through Enter,
 * which presses the lobby's play button and waits until the client is joined; they then reach into
 * the room's simulation to force a situation and check that the screen shows it. The others use
 * Joined, which pairs a room with a client without a scene, and there the test itself must step
 * the room and then poll the client.
 */
using Vexa.Game.Match.Online;
using Vexa.Game.Match.Play;
using Vexa.Game.Scenes;
using Vexa.Game.Tests.Flows;
using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Game.Tests.Match.Online;

/// <summary>
/// The offline match played as a room in the game's own process: the lobby's offline button opens
/// the online match's screen over the same room code the match server runs, with bots, behind the
/// in-memory network; it answers within the step, stands still while its menu is open, and saves
/// the player's result itself, once, since no match server reports it.
/// </summary>
public sealed class LocalRoomTests : IDisposable
{
    private readonly GameRun _run = new();
    /// <summary>
    /// Filled by the EndHook that Enter sets, one entry for each save, so a second save would show
    /// as a second entry.
    /// </summary>
    private readonly List<(string Name, int Score, int Kills, int Deaths)> _saves = [];

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The options are set before the lobby leads on to the match. The wait ends when the client is
    /// playing, holds a snapshot and finds itself in the roster, because the tests index the roster
    /// by that id straight away.
    /// </summary>
    private OnlineMatchScreen Enter(MatchOptions options)
    {
        MatchOptions.Of(_run.World);
        MatchOptions.Current = options;
        _run.World.Scenes.Load(LobbyScene.Name);
        _run.Step();
        _run.Click("Header/PlayButton");
        _run.StepUntil(() => _run.ActiveScene == OnlineMatchScene.OfflineName);
        var screen = OnlineMatchScreen.Of(_run.World)!;
        // Hooked up as soon as the screen exists, ahead of the wait, so the end of even a very
        // short match is caught.
        screen.EndHook = (name, score, kills, deaths) => _saves.Add((name, score, kills, deaths));
        _run.StepUntil(() => screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Roster.ContainsKey(c.FighterId));
        return screen;
    }

    /// <summary>
    /// The values compared in the first test all differ from one another, so two settings swapped
    /// on their way to the room would be noticed.
    /// </summary>
    private static MatchOptions Options(float seconds = 600f) => new()
    {
        TimeLimitSeconds = seconds,
        BotsPerTeam = 3,
        RespawnSeconds = 1.5f,
        SpawnProtectionSeconds = 0.5f,
        BotDamageScale = 3f,
        ScorePerKill = 70,
        HeadShotBonus = 20,
        Difficulty = BotDifficulty.Hard,
        Seed = 11,
    };

    [Fact]
    public void The_offline_button_plays_a_room_in_this_process_with_the_matchs_options_and_no_delay()
    {
        var screen = Enter(Options());

        // The first Room is the local host side held by the screen, the second the match room it
        // runs once the player has joined.
        var room = screen.Room!.Room!;
        var sim = room.Sim.Settings;
        Assert.Equal((600f, 1.5f, 0.5f, 3f, 70, 20, BotDifficulty.Hard), (sim.TimeLimitSeconds, sim.RespawnSeconds, sim.ProtectionSeconds, sim.BotDamageScale, sim.ScorePerKill, sim.HeadShotBonus, sim.Difficulty));
        // Three a side, the player in a bot's place on the first side.
        Assert.Equal(6, screen.Client!.Roster.Count);
        var me = screen.Client.Roster[screen.Client.FighterId];
        Assert.False(me.IsBot);
        Assert.Equal(Vexa.Game.Data.ShownPlayer.Name(), me.Name);

        _run.Step(30);
        // Every step of the room is back on the screen in the same frame, and drawn at once.
        Assert.Equal(room.Sim.StepCount, screen.Client.Latest!.Step);
        // With no interpolation delay the step being drawn is the newest one, so the view's step
        // equals the room's own count.
        Assert.Equal(0, screen.Client.InterpolationSteps);
        Assert.Equal(room.Sim.StepCount, (int)screen.Client.ViewStep);
        // Nothing travels, so there is no latency line.
        Assert.False(screen.Source!.OverNetwork);
        Assert.False(screen.Hud.NetworkText.Owner.IsActive);
    }

    [Fact]
    public void The_room_plays_the_arena_and_mode_picked_in_the_lobby_with_the_limit_that_fits_the_mode()
    {
        // The choice is stored under the lobby's own keys before Enter, in place of clicking the
        // buttons.
        var prefs = Vexa.Template.GameServices.Of(_run.World).Preferences;
        prefs.SetText(MatchScene.ArenaKey, "halls");
        prefs.SetInt(MatchScene.ModeKey, (int)MatchMode.FreeForAll);

        var screen = Enter(Options());

        var sim = screen.Room!.Room!.Sim.Settings;
        Assert.Equal((ArenaLayout.HallsName, MatchMode.FreeForAll), (sim.Layout.Name, sim.Mode));
        Assert.Equal(Options().ScoreLimitIn(MatchMode.FreeForAll), sim.ScoreLimit);
        // The client learns arena and mode from the room's welcome, so both ends are checked, not
        // just the room's settings.
        Assert.Equal((ArenaLayout.HallsName, MatchMode.FreeForAll), (screen.Client!.Welcome!.Arena, screen.Client.Welcome.Mode));
        Assert.Equal(Team.None, screen.Client.Roster[screen.Client.FighterId].Team);
    }

    [Fact]
    public void A_fall_shows_the_kill_camera_with_the_count_to_the_respawn_the_room_decided()
    {
        var screen = Enter(Options());
        var room = screen.Room!.Room!;
        // This is the room's own fighter and not the client's copy, so moving it changes what the
        // room rules on in its next step.
        var me = room.Sim.Find(screen.Client!.FighterId)!;
        _run.Step(3);

        // Out of the arena: the room rules a fall in its next step.
        me.Position = new System.Numerics.Vector3(me.Position.X, -30f, me.Position.Z);
        _run.StepUntil(() => !me.IsAlive, maxFrames: 10);

        Assert.True(screen.Hud.KillCam.Owner.IsActive);
        Assert.Contains(screen.Hud.FeedLines, l => l.Text.EndsWith(Vexa.Game.Match.vx_GameTexts.DeathByFall, StringComparison.Ordinal));
        // RespawnAt is a step number. A respawn of 1.5 s is 90 steps at 60 a second, and the part
        // second is rounded up: 90 / 60 gives 2, and so does every count down to 61.
        var seconds = (int)MathF.Ceiling((me.RespawnAt - room.Sim.StepCount) / (float)MatchSimulation.StepsPerSecond);
        Assert.Equal(2, seconds);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Vexa.Game.Match.vx_GameTexts.RespawnIn, seconds), screen.Hud.RespawnText.Text);
        // The line changes to 1 once 60 steps or fewer are left, and the camera must then close
        // within 120 frames, with the player alive again.
        _run.StepUntil(() => screen.Hud.RespawnText.Text == string.Format(System.Globalization.CultureInfo.InvariantCulture, Vexa.Game.Match.vx_GameTexts.RespawnIn, 1));
        _run.StepUntil(() => !screen.Hud.KillCam.Owner.IsActive, maxFrames: 120);
        Assert.True(me.IsAlive);
    }

    [Fact]
    public void A_bot_that_runs_dry_reloads_through_its_bodys_upper_layer_for_as_long_as_the_room_says()
    {
        var screen = Enter(Options());
        var room = screen.Room!.Room!;
        var bot = room.Sim.Fighters.First(f => f.IsBot && f.Id != screen.Client!.FighterId);
        // The bot's body and its animator are made by the screen's look, so the test waits for
        // them before listening.
        _run.StepUntil(() => screen.Look.AnimatorOf(bot.Id) is not null, maxFrames: 30);
        var animator = screen.Look.AnimatorOf(bot.Id)!;
        var reloads = new List<(bool Started, int Layer)>();
        // The event is static and reports each animator, so others are filtered out. The same
        // reason makes the unsubscribe in the finally block necessary: a listener left behind
        // would go on hearing later tests.
        void Listen(bool started, Vexa.Engine.Animation.StateAnimator heard, Vexa.Engine.Animation.AnimStateInfo state)
        {
            if (heard == animator)
                reloads.Add((started, state.Layer));
        }
        Vexa.Game.Match.vx_AnimatorReloadEvent.OnTPReload += Listen;
        try
        {
            // Lasting protection keeps the bot from being killed halfway through the reload.
            // Emptying the magazine is what makes the room start one.
            bot.ProtectedUntil = int.MaxValue;
            bot.Weapon.Magazine = 0;
            _run.StepUntil(() => bot.Weapon.IsReloading, maxFrames: 30);
            _run.Step(2);

            // Layer 1 plays the reload while layer 0 stays idle, so the reload moves the upper
            // body without taking over the whole figure.
            Assert.Equal(OnlineMatchLook.ReloadState, animator.Current(1)!.Value.Name);
            Assert.Equal(OnlineMatchLook.IdleState, animator.Current(0)!.Value.Name);
            Assert.Equal([(true, 1)], reloads);

            // The wait is the weapon's own reload length in steps plus ten to spare, so a body
            // that reloads by the length of its clip would not decide the end.
            _run.StepUntil(() => !bot.Weapon.IsReloading, maxFrames: bot.Weapon.Stats.ReloadSteps + 10);
            _run.Step(2);

            Assert.Equal(OnlineMatchLook.IdleState, animator.Current(1)!.Value.Name);
            // Exactly one start and one end are expected, both on layer 1; a state entered twice
            // would add entries.
            Assert.Equal([(true, 1), (false, 1)], reloads);
            Assert.Equal(bot.Weapon.Stats.MagazineSize, bot.Weapon.Magazine);
        }
        finally
        {
            Vexa.Game.Match.vx_AnimatorReloadEvent.OnTPReload -= Listen;
        }
    }

    [Fact]
    public void A_hit_from_another_fighter_shakes_the_view_for_the_shakes_time_and_then_it_stands_still()
    {
        var screen = Enter(Options());
        var room = screen.Room!.Room!;
        var me = room.Sim.Find(screen.Client!.FighterId)!;
        var foe = room.Sim.Fighters.First(f => f.Team != me.Team);
        // These 150 frames take the match well past the half second of spawn protection, and the
        // view must be still before the hit is made.
        _run.Step(150);
        Assert.Equal(System.Numerics.Vector3.Zero, screen.ShakeOffset);

        // Protection is put on so that no real shot adds a second shake. The health is lowered
        // directly, which the protection does not prevent, and the attacker's id marks the loss as
        // a hit.
        me.ProtectedUntil = int.MaxValue;
        me.Health -= 20f;
        me.LastAttacker = foe.Id;
        _run.StepUntil(() => screen.ShakeOffset != System.Numerics.Vector3.Zero, maxFrames: 10);

        // The shake's own length (0.4 s built in), on the match's time.
        _run.Step((int)MathF.Ceiling(screen.HitShake.Duration * 60f) + 1);
        // With the built-in 0.4 s the wait was 24 frames plus one, after which the offset must be
        // exactly zero and not just small.
        Assert.Equal(System.Numerics.Vector3.Zero, screen.ShakeOffset);
    }

    [Fact]
    public void The_menu_stops_the_room_and_resuming_goes_on_where_it_stood()
    {
        var screen = Enter(Options());
        var room = screen.Room!.Room!;

        screen.Input.PausePressed = true;
        _run.Step();
        // Count and clock are read after the frame that opened the menu, since that frame belongs
        // to the press.
        var stood = room.Sim.StepCount;
        var clockLine = screen.Hud.ClockText.Text;
        _run.Step(120);

        Assert.True(screen.MenuOpen);
        Assert.Equal(stood, room.Sim.StepCount);
        Assert.Equal(clockLine, screen.Hud.ClockText.Text);

        // The same press closes the menu again, and it counts once: 60 frames later the menu is
        // still closed.
        screen.Input.PausePressed = true;
        _run.Step(60);
        Assert.False(screen.MenuOpen);
        // All 60 frames move the room, the one with the press included, and none of the 120 frames
        // spent in the menu is made up for.
        Assert.Equal(stood + 60, room.Sim.StepCount);
    }

    [Fact]
    public void The_rooms_end_saves_the_players_result_once_and_the_summary_leads_back_to_the_lobby()
    {
        var screen = Enter(Options(seconds: 2f));
        var room = screen.Room!.Room!;

        _run.StepUntil(() => screen.Client!.State == OnlineMatchState.Over, maxFrames: 400);
        // The expected result is read from the room's own fighter, so the save is held against
        // what the room decided.
        var me = room.Sim.Find(screen.Client!.FighterId)!;
        // The room stays over for its last seconds and says so every step; the save is made once.
        _run.Step(60);

        var save = Assert.Single(_saves);
        Assert.Equal((Vexa.Game.Data.ShownPlayer.Name(), me.Score, me.Kills, me.Deaths), save);
        Assert.True(screen.Hud.SummaryPanel.IsActive);
        // The count is checked again once the lobby is back, because leaving the scene must not
        // save a second time.
        _run.StepUntil(() => _run.ActiveScene == LobbyScene.Name, maxFrames: 600);
        Assert.Single(_saves);
    }

    [Fact]
    public void Leaving_by_the_menu_saves_what_the_player_did_so_far_once_and_the_summary_says_so()
    {
        var screen = Enter(Options());
        var room = screen.Room!.Room!;
        _run.Step(30);
        screen.Input.PausePressed = true;
        _run.Step();

        Assert.True(screen.Hud.LeaveButton.Click());
        // Read straight after the click, before another frame, so that any step taken while the
        // summary shows would be seen.
        var left = room.Sim.StepCount;
        _run.Step(30);

        var save = Assert.Single(_saves);
        Assert.Equal(Vexa.Game.Data.ShownPlayer.Name(), save.Name);
        Assert.True(screen.Hud.SummaryPanel.IsActive);
        Assert.Contains(Vexa.Game.Match.Screen.MatchScreen.LeftMatchText, screen.Hud.SummaryText.Text, StringComparison.Ordinal);
        Assert.False(screen.WantsCursorCaptured);
        // The match stands where the player left it while the summary shows.
        Assert.Equal(left, room.Sim.StepCount);
        // The summary leaves by itself after ResultSeconds, counted at 60 frames a second with
        // five frames to spare.
        _run.StepUntil(() => _run.ActiveScene == LobbyScene.Name, maxFrames: (int)(OnlineMatchScreen.ResultSeconds * 60f) + 5);
        Assert.Single(_saves);
    }

    [Fact]
    public void A_weapon_bought_on_this_device_is_carried_in_the_room_and_in_the_hands_that_predict_it()
    {
        var weapons = Vexa.Template.GameSettings.AllWeapons;
        // Looks for a weapon that costs something and can be carried. Its place in the list is
        // used below as its GunId.
        var bought = weapons.FindIndex(w => w.Price > 0 && Loadout.IsCarried(w));
        Assert.True(bought >= 0);
        // What a purchase leaves in memory: the weapon is the player's, free from now on.
        weapons[bought].Price = 0;

        var screen = Enter(Options());

        var me = screen.Room!.Room!.Sim.Find(screen.Client!.FighterId)!;
        Assert.Contains(me.Arsenal, w => w.Stats.GunId == bought);
        Assert.Contains(screen.Source!.Arsenal, w => w.GunId == bought);
        // The two arsenals must agree in order as well as in content, as the client predicts with
        // its own list what the room plays with the other.
        Assert.Equal(me.Arsenal.Select(w => w.Stats.GunId), screen.Source.Arsenal.Select(w => w.GunId));
    }

    // A room here and its client, joined, without a scene: stepped as the screen steps them.
    private static (LocalRoom Local, OnlineMatchClient Client) Joined(MatchOptions options, string tag = "")
    {
        // The caller owns both objects and has to dispose them. Each round steps the room first
        // and polls second, so an answer is read in the round it was sent.
        var local = new LocalRoom(LocalRoom.SettingsFor(options, BotDifficulty.Normal), Vexa.Template.Weapons.ShippedWeapons.Create(), 0, "Ace", tag);
        var client = new OnlineMatchClient(local.Connector());
        client.Connect(local.Address, local.Port, local.Pass);
        for (var i = 0; i < 10 && client.Latest is null; i++)
        {
            local.Step();
            client.Poll();
        }
        Assert.Equal(OnlineMatchState.Playing, client.State);
        return (local, client);
    }

    /// <summary>
    /// Of a 5 s match, 4 s leave it running and 5 s end it by time. In the third case 20 kills
    /// reach the limit of 2000 after about a second, so the score alone must end it.
    /// </summary>
    [Theory]
    [InlineData(4f, 0, false)]
    [InlineData(5f, 0, true)]
    [InlineData(1f, 20, true)]
    public void The_room_alone_ends_the_match_at_the_time_or_the_score_limit_and_the_screens_source_says_so(float seconds, int kills, bool over)
    {
        var (local, client) = Joined(new MatchOptions { Seed = 1, BotsPerTeam = 1, TimeLimitSeconds = 5f, ScoreLimit = 2000, RespawnSeconds = 0.1f });
        using var owned = local;
        using var c = client;
        var room = local.Room!;
        var me = room.Sim.Find(client.FighterId)!;
        var foe = room.Sim.Fighters.First(f => f.Team != me.Team);
        for (var i = 0; i < kills; i++)
        {
            // The foe is put back at once before each elimination, because a fighter who is still
            // down could not be killed again.
            room.Sim.RespawnNow(foe.Id);
            room.Eliminate(foe.Id, me.Id);
        }
        var source = new OnlineMatchSource(client) { OverNetwork = false };
        // Joining has already used some steps, so they are taken off: the match is brought to the
        // given second counted from the room's start.
        var steps = (int)MathF.Round(seconds * MatchSimulation.StepsPerSecond) - room.Sim.StepCount;
        for (var i = 0; i < steps && !room.Sim.IsOver; i++)
        {
            local.Step();
            client.Poll();
        }
        // One step more gives the room a chance to send its final state, and the source shows it
        // only after Refresh.
        local.Step();
        client.Poll();
        source.Refresh();

        Assert.Equal(over, room.Sim.IsOver);
        Assert.Equal(over ? Vexa.Game.Match.Screen.MatchSourceState.Over : Vexa.Game.Match.Screen.MatchSourceState.Playing, source.State);
        // At 4 s there are 300 - 240 = 60 steps left, and the extra step makes it 59; the range
        // allows one either way.
        if (!over)
            Assert.InRange(source.StepsLeft, 58, 60);
    }

    [Fact]
    public void The_players_own_fighter_carries_their_clan_tag_and_the_bots_none()
    {
        var (local, client) = Joined(new MatchOptions { Seed = 1, BotsPerTeam = 1 }, tag: "OWL");
        using var owned = local;
        using var c = client;
        var source = new OnlineMatchSource(client) { OverNetwork = false };

        source.Refresh();

        Assert.Equal("OWL", source.Fighters.Single(f => f.Id == client.FighterId).Tag);
        // The bots' tags must be empty strings and not null, so the screen can use them without a
        // check.
        Assert.All(source.Fighters.Where(f => f.Id != client.FighterId), f => Assert.Equal(string.Empty, f.Tag));
    }

    [Fact]
    public void A_join_without_the_games_own_pass_is_refused()
    {
        using var local = new LocalRoom(LocalRoom.SettingsFor(Options(), BotDifficulty.Normal), Vexa.Template.Weapons.ShippedWeapons.Create(), 0, "Ace");
        using var stranger = new OnlineMatchClient(local.Connector());
        stranger.Connect(local.Address, local.Port, "not-the-pass");

        // The loop ends as soon as the client is no longer connecting, with ten rounds as the
        // limit if no answer comes.
        for (var i = 0; i < 10 && stranger.State == OnlineMatchState.Connecting; i++)
        {
            local.Step();
            stranger.Poll();
        }

        Assert.Equal(OnlineMatchState.Lost, stranger.State);
        Assert.Equal(LocalRoom.Refusal, stranger.Message);
        // No room has been opened, so it takes an accepted join, and not just the construction of
        // LocalRoom, to start a match.
        Assert.Empty(local.Host.Rooms);
    }
}
