/*
 * Takes a player from sign-in through the lobby into an online match and back, with the match
 * traffic on an in-memory network. MatchNet holds that network, its clock and the match server;
 * EnterOnline signs in, attaches the game to it and presses Online. PlayOn then moves clock,
 * server and game together until a condition holds, while PlayUntil does so without the clock.
 * Some tests change the server's own fighter between steps and wait for the screen to follow.
 * Three theories check the parsers of records, addresses and passes alone.
 */
using System.Diagnostics;
using Vexa.AccountService.Endpoints;
using Vexa.Game.Match.Online;
using Vexa.Game.Tests.Flows;
using Vexa.Match.Transport;
using Vexa.MatchServer;
using static Vexa.Game.Tests.Loopback.LoopbackForms;

namespace Vexa.Game.Tests.Loopback;

/// <summary>
/// The whole way into an online match on loopback: a real account service issues the match
/// pass, a real match server checks it with the public key alone, and the game's lobby and
/// online screen play through it.
/// </summary>
public sealed class OnlineMatchFlowTests
{
    /// <summary>
    /// Measured in real time, also when the match runs on the virtual clock: whatever a test waits
    /// for has to come true within 15 seconds of the machine's time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A match server on the in-memory network and the game's online clients on it too: each loop
    /// moves its clock one game frame and steps the server once, so the match runs at the game's
    /// pace whatever the machine does. The account service stays real, over loopback HTTP.
    /// </summary>
    private sealed class MatchNet
    {
        public VirtualClock Clock { get; } = new();

        public VirtualNetwork Network { get; }

        /// <summary>
        /// MatchNet does not dispose the server; the test that made it has to.
        /// </summary>
        public Vexa.MatchServer.MatchServer Server { get; }

        // A test that must not see the match end asks for one that cannot end while it plays.
        public MatchNet(string privateKey, bool endless = false, float? seconds = null, List<string>? arenas = null, List<string>? modes = null)
        {
            // Network and server are given the same Clock. With a clock of its own, the server
            // would not move on with the frames PlayOn counts out.
            Network = new VirtualNetwork(Clock);
            Server = Vexa.MatchServer.MatchServer.Start(new MatchServerSettings
            {
                Port = 0,
                FightersPerTeam = 2,
                MaxPlayersPerMatch = 4,
                TicketPublicKey = MatchTicketApi.PublicKeyTextOf(privateKey),
                MatchSeconds = seconds ?? (endless ? 36_000f : 600f),
                ScoreLimit = endless ? int.MaxValue : 5000,
                Arenas = arenas ?? ["yard"],
                Modes = modes ?? ["TeamMatch"],
            }, Clock, Network.Listen()) ?? throw new InvalidOperationException("no match server");
        }

        /// <summary>
        /// Has to run before Online is pressed, since the connection made after that comes from
        /// this factory. Server and client then share one network and one clock.
        /// </summary>
        public void Attach(GameRun run)
        {
            MatchConnector.Of(run.World).Create = () => Network.Connector();
            MatchConnector.Of(run.World).Time = Network.Clock;
        }
    }

    // Frames of the game, each a frame of the match network's clock and a step of its server, until the condition holds.
    private static void PlayOn(GameRun run, MatchNet net, Func<bool> done) =>
        PlayUntil(run, net.Server, () =>
        {
            if (done())
                return true;
            net.Clock.Advance(TimeSpan.FromSeconds(GameRun.Frame));
            return false;
        });

    // Frames of the game and steps of the server in turn, until the condition holds or time runs out.
    internal static void PlayUntil(GameRun run, Vexa.MatchServer.MatchServer? server, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // Fails the test instead of letting it hang when the condition stays false.
            Assert.True(clock.Elapsed < Patience, "the condition did not come true in time");
            server?.Step();
            run.Step();
            // A further step of zero length passes no game time. The short sleep after it leaves
            // the processor to the HTTP work, which runs in real time.
            run.World.Step(0f);
            Thread.Sleep(1);
        }
    }

    // Signed in at the lobby, "Online" pressed towards the server of `net`: the online screen, not yet connected.
    private static OnlineMatchScreen EnterOnline(GameRun run, MatchNet net, string user, string nick)
    {
        SignedInAtLobby(run, user, nick);
        net.Attach(run);
        OnlinePlay.Of(run.World).Port = net.Server.Port;
        run.Click("Header/OnlineButton");
        run.StepUntil(() => run.ActiveScene == OnlineMatchScene.Name);
        return OnlineMatchScreen.Of(run.World)!;
    }

    internal static void SignedInAtLobby(GameRun run, string user, string nick)
    {
        RegisterWithForm(run, user, nick, "hunter22", user + "@example.org");
        SignInWithForm(run, user, "hunter22");
        run.Step(1, 1f);
        run.Step(1, 0.5f);
        run.Click("Panels/SignedInPanel/ContinueButton");
        run.StepUntil(() => run.ActiveScene == "Lobby");
    }

    /// <summary>
    /// Goes through the match as the player sees it, then stops the server in the middle of play.
    /// The server is not in a using here, because disposing it is the event under test.
    /// </summary>
    [Fact]
    public async Task A_signed_in_player_joins_by_the_lobby_and_a_lost_server_brings_them_back_with_the_reason()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key);
        var net = new MatchNet(key);
        var server = net.Server;
        using var run = Begin(service);
        var screen = EnterOnline(run, net, "alice", "Ace");
        // Playing alone is not enough for what follows: the first snapshot and the player's own
        // roster entry are waited for as well, since the checks below look the player up by
        // FighterId.
        PlayOn(run, net, () => screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Roster.ContainsKey(c.FighterId));

        Assert.StartsWith("Playing as Ace for ", screen.StatusText.Text, StringComparison.Ordinal);
        // The match travels over the network here: the latency and loss line shows, as a local match's does not.
        Assert.True(screen.Hud.NetworkText.Owner.IsActive);
        Assert.StartsWith("Latency ", screen.Hud.NetworkText.Text, StringComparison.Ordinal);
        Assert.Equal(1, server.ConnectedCount);
        // Tab shows the board of every match, the player's own row marked.
        screen.Input.ScoreboardHeld = true;
        // The row's parent must be active too, because a row may hold its text while the board is
        // hidden.
        PlayOn(run, net, () => screen.Hud.ScoreRows.Any(r => r.Name.Owner.Parent!.IsActive && r.Name.Text == "> Ace"));
        screen.Input.ScoreboardHeld = false;
        // The team-mate bot walks out in front of the player: its plate carries its name from the roster.
        var mate = screen.Client!.Roster.Values.First(e => e.IsBot && e.Team == screen.Client.Roster[screen.Client.FighterId].Team);
        PlayOn(run, net, () => screen.Hud.Plates.Any(p => p.Root.IsActive && p.NameText.Text == mate.Name));

        server.Dispose();
        // The server is gone, so null is passed, and the match clock stands still from here on.
        // The game has to learn of the end from what the server sent as it stopped.
        PlayUntil(run, null, () => run.ActiveScene == "Lobby");
        Assert.Equal(Vexa.MatchServer.MatchServer.ReasonStopped, run.Label("Header/OnlineMessage"));
    }

    /// <summary>
    /// The client is not told the arena or mode by the test. It has to take both from the server's
    /// welcome and use them for the layout it predicts with, the scene it builds and the score
    /// lines.
    /// </summary>
    [Fact]
    public async Task A_server_playing_a_free_for_all_in_the_halls_has_the_client_draw_predict_and_score_it_so()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key);
        var net = new MatchNet(key, endless: true, arenas: ["halls"], modes: ["FreeForAll"]);
        using var server = net.Server;
        using var run = Begin(service);
        var screen = EnterOnline(run, net, "dora", "Dee");
        PlayOn(run, net, () => screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Roster.ContainsKey(c.FighterId)
            && screen.Hud.Team1ScoreText.Text.StartsWith("Leader ", StringComparison.Ordinal));

        var client = screen.Client!;
        Assert.Equal(("halls", Vexa.Match.Simulation.MatchMode.FreeForAll), (client.Welcome!.Arena, client.Welcome.Mode));
        Assert.Equal("halls", client.Prediction.Layout.Name);
        Assert.All(client.Roster.Values, e => Assert.Equal(Vexa.Match.Team.None, e.Team));
        // The scene's arena is the halls, built once: each of its solids there, none of the yard's alone.
        var halls = Vexa.Match.Simulation.ArenaLayout.Halls().Solids.Select(solid => solid.Name).ToHashSet();
        // Leaves out the names both arenas share; a solid of such a name belongs in the halls and
        // would wrongly fail the check for leftovers of the yard.
        var yardOnly = Vexa.Match.Simulation.ArenaLayout.Standard().Solids.Select(solid => solid.Name).Where(name => !halls.Contains(name)).ToList();
        // Assert.Single also proves that one arena was built, and not a yard first with the halls
        // added to it.
        var arena = Assert.Single(run.World.FindAll<Vexa.Game.Match.Look.MatchAtmosphere>()).Owner;
        Assert.All(halls, name => Assert.NotNull(arena.FindChild(name)));
        Assert.All(yardOnly, name => Assert.Null(arena.FindChild(name)));
        Assert.StartsWith("You ", screen.Hud.Team2ScoreText.Text, StringComparison.Ordinal);
        Assert.Equal("Playing as Dee, every fighter for themselves", screen.StatusText.Text);
        Assert.Equal(Vexa.Template.Match.TeamPalette.FreeForAllColor, screen.Hud.TeamStrip.Color);
    }

    /// <summary>
    /// Checks that models come from the shared WeaponModels and follow the server: the player's own
    /// weapon first, then that of each fighter drawn.
    /// </summary>
    [Fact]
    public async Task The_online_match_is_dressed_like_the_offline_one_and_its_fighters_hold_what_the_server_says()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key);
        var net = new MatchNet(key);
        using var server = net.Server;
        using var run = Begin(service);
        var screen = EnterOnline(run, net, "carol", "Cee");
        PlayOn(run, net, () => screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Roster.Count > 1 && c.Latest.TryGet(c.FighterId, out var me) && me.IsAlive);

        // The arena's surfaces and air, and the weapon the server armed the player with in hand.
        Assert.NotNull(run.World.FindFirst<Vexa.Game.Match.Look.MatchAtmosphere>());
        // The player can be alive in a snapshot before the weapon in hand is shown, so this is
        // waited for separately.
        PlayOn(run, net, () => screen.Look.Held.Model.IsVisible);
        Assert.Same(Vexa.Game.Match.Look.WeaponModels.For(Vexa.Match.GunType.Pistol), screen.Look.Held.Model.Model);

        // Each other fighter drawn is a dressed body holding the kind of its snapshot; the bots' shots streak.
        var client = screen.Client!;
        PlayOn(run, net, () => LiveFlashes(screen) > 0);
        var drawn = 0;
        foreach (var entry in client.Roster.Values.Where(e => e.FighterId != client.FighterId))
        {
            // A fighter without an active body or without a known pose has nothing to compare in
            // this frame and is passed over.
            if (screen.Look.LookOf(entry.FighterId) is not { Owner.IsSelfActive: true } look || !client.TryGetOther(entry.FighterId, out var pose))
                continue;
            drawn++;
            Assert.Same(Vexa.Game.Match.Look.WeaponModels.For(pose.Values.WeaponKind), look.Gun.Model);
        }
        // Keeps the loop from passing with nothing checked, should every fighter have been passed
        // over.
        Assert.True(drawn > 0, "no other fighter was drawn");
    }

    /// <summary>
    /// Compares the texts of the HUD with the values of the latest snapshot, first at rest and then
    /// after one shot.
    /// </summary>
    [Fact]
    public async Task The_hud_shows_the_health_and_ammunition_the_server_holds_and_a_shot_takes_one_round()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key);
        var net = new MatchNet(key, endless: true);
        using var server = net.Server;
        using var run = Begin(service);
        var screen = EnterOnline(run, net, "dave", "Dee");
        PlayOn(run, net, () => screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Latest.TryGet(c.FighterId, out var me) && me.IsAlive && screen.Hud.AmmoText.Text.Length > 0);

        var client = screen.Client!;
        Assert.True(client.Latest!.TryGet(client.FighterId, out var self));
        Assert.Equal(self.Health.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.Hud.HealthText.Text);
        Assert.Equal($"{self.Magazine} / {self.Reserve}", screen.Hud.AmmoText.Text);
        Assert.NotEqual(string.Empty, screen.Hud.WeaponText.Text);

        // One press of the trigger: the server's next word on the player has one round fewer.
        var magazine = self.Magazine;
        // The trigger is pressed and held for a single frame and then let go, so that no second
        // round follows.
        screen.Input.FirePressed = true;
        screen.Input.FireHeld = true;
        run.Step();
        screen.Input.FireHeld = false;
        // The " / " belongs to the search: from a magazine of 2 the text must start with "1 / ",
        // as a bare "1" would also match "12 / ". The bots go on fighting, so the player's death
        // ends the wait as well, and the ammunition is then not compared.
        PlayOn(run, net, () => screen.Hud.AmmoText.Text.StartsWith((magazine - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / ", StringComparison.Ordinal)
            || (client.Latest!.TryGet(client.FighterId, out var now) && !now.IsAlive));
        Assert.True(client.Latest!.TryGet(client.FighterId, out var after));
        if (after.IsAlive)
            Assert.Equal($"{after.Magazine} / {after.Reserve}", screen.Hud.AmmoText.Text);
    }

    /// <summary>
    /// Sets the figures on the server's fighter directly and waits for each to reach the crosshair
    /// by way of the snapshots. This makes hits, kills and wounds certain without having to aim at
    /// a bot.
    /// </summary>
    [Fact]
    public async Task The_servers_word_on_protection_hits_kills_and_hurts_shows_round_the_crosshair_as_offline()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key);
        var net = new MatchNet(key, endless: true);
        using var server = net.Server;
        Vexa.Match.Simulation.FighterState? me = null;
        // Hands the test the server's own state object for the player. It is changed between
        // steps, when PlayOn is not stepping the server.
        server.PlayerJoined += (_, _, fighter) => me = fighter;
        using var run = Begin(service);
        var screen = EnterOnline(run, net, "erin", "Eve");
        PlayOn(run, net, () => me is not null && screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Latest.TryGet(c.FighterId, out var self) && self.IsAlive);
        var feedback = screen.Feedback.Feedback;
        var client = screen.Client!;

        // Protection as long as the server holds it: the line shows, and no bot's round can spoil what follows.
        me!.ProtectedUntil = int.MaxValue;
        PlayOn(run, net, () => feedback.ProtectionText.Owner.IsActive);
        Assert.True(feedback.CrossArms.TrueForAll(a => a.Owner.IsActive));

        // A hit the server counted ticks the crosshair; a kill it counted turns the ticks red.
        me.HitsDealt++;
        PlayOn(run, net, () => feedback.ShownHitMark == Vexa.Game.Match.Screen.HitMark.Hit);
        // The hit mark has to fade before the kill is counted, so that the next mark can come from
        // the kill alone.
        PlayOn(run, net, () => feedback.ShownHitMark == Vexa.Game.Match.Screen.HitMark.None);
        me.Kills++;
        PlayOn(run, net, () => feedback.ShownHitMark == Vexa.Game.Match.Screen.HitMark.Kill);

        // Hurt by a fighter of the other side: the cue shows on the ring round the crosshair.
        var foe = client.Roster.Values.First(e => e.Team != client.Roster[client.FighterId].Team);
        // Health and attacker are both set before the next server step, so one snapshot can carry
        // the wound together with the one who caused it.
        me.Health -= 20f;
        me.LastAttacker = foe.FighterId;
        PlayOn(run, net, () => feedback.HurtCue.Owner.IsActive);
        // The direction depends on where the attacker stands, so the check is on the distance from
        // the centre alone, with one unit of tolerance either way.
        Assert.InRange(feedback.HurtCue.Rect.AnchoredPosition.Length(), Vexa.Game.Match.Screen.CombatFeedback.HurtCueRadius - 1f, Vexa.Game.Match.Screen.CombatFeedback.HurtCueRadius + 1f);

        // The wait for the line to vanish shows that it follows the server's value and is not just
        // switched on once.
        me.ProtectedUntil = 0;
        PlayOn(run, net, () => !feedback.ProtectionText.Owner.IsActive);
    }

    /// <summary>
    /// Uses a death without a killer, so the feed line has just the victim's name in the team's
    /// colour and the words for a fall, and the kill camera names nobody.
    /// </summary>
    [Fact]
    public async Task A_death_online_shows_in_the_feed_and_on_the_kill_camera_as_offline()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key);
        var net = new MatchNet(key, endless: true);
        using var server = net.Server;
        Vexa.Match.Simulation.FighterState? me = null;
        server.PlayerJoined += (_, _, fighter) => me = fighter;
        using var run = Begin(service);
        var screen = EnterOnline(run, net, "fred", "Fay");
        PlayOn(run, net, () => me is not null && screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Latest.TryGet(c.FighterId, out var self) && self.IsAlive);
        // Read while the player is alive and in play; the expected feed line needs the colour of
        // this team.
        var team = screen.Client!.Roster[screen.Client.FighterId].Team;

        // Out of the arena: the server rules a fall, which nobody caused.
        me!.Position = new System.Numerics.Vector3(me.Position.X, -30f, me.Position.Z);
        PlayOn(run, net, () => screen.Hud.KillCam.Owner.IsActive);

        var line = screen.Hud.FeedLines.Select(l => l.Text).First(t => t.Contains("Fay", StringComparison.Ordinal));
        Assert.Equal($"<color={Vexa.Template.Match.TeamPalette.GetTeamColor(team).ToHex()}>Fay</color> {Vexa.Game.Match.vx_GameTexts.DeathByFall}", line);
        // The snapshot says when the fighter comes back, so the panel counts down to it as offline.
        Assert.True(screen.Client.Latest!.TryGet(screen.Client.FighterId, out var fallen));
        // Steps left until the respawn, turned into seconds and rounded up, so two and a half
        // seconds' worth of steps shows as 3 and the count does not reach 0 while any step is
        // left.
        var seconds = (int)MathF.Ceiling((fallen.RespawnAt - screen.Client.Latest.Step) / (float)Vexa.Match.Simulation.MatchSimulation.StepsPerSecond);
        Assert.InRange(seconds, 1, 4);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Vexa.Game.Match.vx_GameTexts.RespawnIn, seconds), screen.Hud.RespawnText.Text);
        Assert.Equal(string.Empty, screen.Hud.KillCam.KillerNameText!.Text);
    }

    /// <summary>
    /// The match lasts 20 seconds on the virtual clock, which leaves time for the menu before the
    /// end. PlayOn still has to get through them within Patience.
    /// </summary>
    [Fact]
    public async Task Escapes_menu_is_the_offline_one_and_the_end_shows_the_summary_of_every_match_before_the_lobby()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key);
        var net = new MatchNet(key, seconds: 20f);
        using var server = net.Server;
        using var run = Begin(service);
        var screen = EnterOnline(run, net, "gina", "Gee");
        PlayOn(run, net, () => screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Roster.ContainsKey(c.FighterId));

        // Escape opens the pause menu of every match (the match goes on) and Resume closes it.
        screen.Input.PausePressed = true;
        // One frame takes up the key press; the panel and the freed cursor are checked after it.
        // Resume needs no frame, as its click closes the panel at once.
        run.Step();
        Assert.True(screen.MenuOpen);
        Assert.True(screen.Hud.PausePanel.IsActive);
        Assert.False(screen.WantsCursorCaptured);
        Assert.True(screen.Hud.ResumeButton.Click());
        Assert.False(screen.Hud.PausePanel.IsActive);
        Assert.True(screen.WantsCursorCaptured);

        // The server's clock runs out: the summary names the player's tally and the winner, then the lobby.
        PlayOn(run, net, () => screen.Hud.SummaryPanel.IsActive);
        var summary = screen.Hud.SummaryText.Text;
        Assert.StartsWith(Vexa.Game.Match.vx_GameTexts.Kills + ": ", summary, StringComparison.Ordinal);
        Assert.Contains(Vexa.Game.Scenes.LobbyScene.DeviceCoinsCaption + ": +", summary, StringComparison.Ordinal);
        // The text goes on after these words, so just its start is compared.
        Assert.StartsWith(Vexa.Game.Match.vx_GameTexts.FinalOneMatch, screen.Hud.ReturnText.Text, StringComparison.Ordinal);
        Assert.StartsWith("Match over: ", screen.StatusText.Text, StringComparison.Ordinal);
        PlayOn(run, net, () => run.ActiveScene == "Lobby");
    }

    /// <summary>
    /// The figures are changed in the service's database while the summary is up, so the numbers
    /// the lobby shows afterwards can come from nowhere but the service.
    /// </summary>
    [Fact]
    public async Task Back_from_an_online_match_the_lobbys_account_panel_shows_the_figures_the_service_holds()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key);
        var net = new MatchNet(key, seconds: 8f);
        using var server = net.Server;
        using var run = Begin(service);
        var screen = EnterOnline(run, net, "hana", "Hanna");
        // The match is over but the lobby is not yet open, which is the moment to write: the
        // record has to be in place before the lobby asks for it.
        PlayOn(run, net, () => screen.Hud.SummaryPanel.IsActive);

        // What the match server reports for the player reaches the account, not through this game.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(service.Folder.Path, "accounts.db")}"))
        {
            db.Open();
            using var update = db.CreateCommand();
            update.CommandText = "UPDATE accounts SET kills = 7, deaths = 4, score = 700, play_time = 3725 WHERE nick_name = 'Hanna'";
            // Exactly one row must change. With a misspelt nickname the statement would run
            // without error and the wait below would fail with a less helpful message.
            Assert.Equal(1, update.ExecuteNonQuery());
        }

        PlayOn(run, net, () => run.ActiveScene == "Lobby");
        // The lobby opens before the reply to its request is in, so the panel is watched until it
        // shows the 7 kills.
        PlayUntil(run, null, () => run.World.FindFirst<Vexa.Game.Scenes.ProfilePanel>() is { KillsText.Text: "7" });
        var shown = run.World.FindFirst<Vexa.Game.Scenes.ProfilePanel>()!;
        Assert.Equal(("7", "4"), (shown.KillsText!.Text, shown.DeathsText!.Text));
        // 3725 seconds are 1 hour, 2 minutes and 5 seconds; the expected text comes from the
        // game's own formatter.
        Assert.Equal(vx_DataBaseUtils.TimeFormat(3725), shown.PlayTimeText!.Text);
        Assert.Equal(7, Vexa.Game.Data.vx_DataBase.Instance!.LocalUser!.Kills);
    }

    /// <summary>
    /// A record is the word ownrecord and four whole numbers of zero or more, with blanks or a line
    /// break around it allowed. When one part is missing, negative or no number, all four results
    /// are 0: "ownrecord|7|-4|700|1" does not hand out its 7.
    /// </summary>
    [Theory]
    [InlineData("ownrecord|7|4|700|3725", true, 7, 4, 700, 3725)]
    [InlineData(" ownrecord|0|0|0|0\n", true, 0, 0, 0, 0)]
    [InlineData("ownrecord|7|4|700", false, 0, 0, 0, 0)]
    [InlineData("ownrecord|7|-4|700|1", false, 0, 0, 0, 0)]
    [InlineData("ownrecord|x|4|700|1", false, 0, 0, 0, 0)]
    [InlineData("User not found", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void A_record_reply_is_read_only_when_whole(string reply, bool ok, int kills, int deaths, int score, int playTime)
    {
        Assert.Equal(ok, Vexa.Game.Data.vx_DataBase.TryReadRecord(reply, out var k, out var d, out var s, out var p));
        Assert.Equal((kills, deaths, score, playTime), (k, d, s, p));
    }

    /// <summary>
    /// The match is endless, so the summary can only come from leaving and not from a match that
    /// ran out at the same moment.
    /// </summary>
    [Fact]
    public async Task Leaving_from_the_menu_gives_up_the_place_and_the_summary_says_the_player_left_before_the_lobby()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key);
        var net = new MatchNet(key, endless: true);
        using var server = net.Server;
        using var run = Begin(service);
        var screen = EnterOnline(run, net, "lena", "Lee");
        PlayOn(run, net, () => screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Roster.ContainsKey(c.FighterId));

        screen.Input.PausePressed = true;
        run.Step();
        Assert.True(screen.Hud.LeaveButton.Click());
        run.Step();

        Assert.True(screen.HasLeft);
        Assert.True(screen.Hud.SummaryPanel.IsActive);
        Assert.False(screen.Hud.PausePanel.IsActive);
        Assert.False(screen.WantsCursorCaptured);
        Assert.EndsWith(Vexa.Game.Match.Screen.MatchScreen.LeftMatchText, screen.Hud.SummaryText.Text, StringComparison.Ordinal);
        // The match goes on without the player, so there is no winner to name yet.
        Assert.DoesNotContain(Vexa.Game.Match.vx_GameTexts.FinalWinner, screen.Hud.SummaryText.Text, StringComparison.Ordinal);
        PlayOn(run, net, () => run.ActiveScene == "Lobby");
    }

    /// <summary>
    /// The list also holds flashes that are not live, so its length would say nothing about shots
    /// being drawn; the live ones are counted.
    /// </summary>
    private static int LiveFlashes(OnlineMatchScreen screen)
    {
        var live = 0;
        foreach (var flash in screen.Look.Trails.Flashes)
        {
            if (flash.IsLive)
                live++;
        }
        return live;
    }

    /// <summary>
    /// No ticket key is given to the service, so it answers the request for a pass with a sentence,
    /// which has to reach the lobby unchanged.
    /// </summary>
    [Fact]
    public async Task A_service_that_gives_no_pass_keeps_the_player_in_the_lobby_with_its_words()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        SignedInAtLobby(run, "bob", "Bobby");

        run.Click("Header/OnlineButton");
        // The online scene has to be seen first. The lobby is still active right after the click,
        // and waiting for it at once would end before the pass was even refused.
        run.StepUntil(() => run.ActiveScene == OnlineMatchScene.Name);
        PlayUntil(run, null, () => run.ActiveScene == "Lobby");
        Assert.Equal("Online matches are not set up on this service.", run.Label("Header/OnlineMessage"));
    }

    [Fact]
    public async Task A_guest_stays_offline()
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret);
        using var run = Begin(service);
        run.Click(SignIn + "GuestButton");
        run.StepUntil(() => run.ActiveScene == "Lobby", 300, 0.5f);

        run.Click("Header/OnlineButton");
        // Two frames give a scene change the chance to happen, so that staying in the lobby means
        // something.
        run.Step(2);
        Assert.Equal("Lobby", run.ActiveScene);
        Assert.Equal(OnlinePlay.GuestMessage, run.Label("Header/OnlineMessage"));
    }

    /// <summary>
    /// An IPv6 address stands in square brackets so that its colons are not taken for the one
    /// before the port. Ports 0 and 99999 lie outside the range 1 to 65535. A refused text comes
    /// with a reason, an accepted one with an empty reason.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7777", true)]
    [InlineData("localhost:1", true)]
    [InlineData("[::1]:7000", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:99999", false)]
    [InlineData("example.org:7777", false)]
    [InlineData(":7777", false)]
    public void Match_addresses_are_an_ip_or_localhost_and_a_port(string text, bool ok)
    {
        Assert.Equal(ok, OnlinePlay.TryParseAddress(text, out _, out _, out var reason));
        Assert.Equal(ok, reason.Length == 0);
    }

    /// <summary>
    /// Whatever follows "matchticket|" is the ticket. A sentence is passed on to the player as it
    /// came, while a bare "8", an empty reply and a prefix without a ticket have nothing worth
    /// showing and get the game's own message.
    /// </summary>
    [Theory]
    [InlineData("matchticket|VT1.a.b", "VT1.a.b", "")]
    [InlineData("Your session has ended, please sign in again.", null, "Your session has ended, please sign in again.")]
    [InlineData("8", null, "The account service gave no match pass.")]
    [InlineData("", null, "The account service gave no match pass.")]
    [InlineData("matchticket|", null, "The account service gave no match pass.")]
    public void A_pass_reply_is_the_ticket_or_the_services_words(string reply, string? ticket, string message)
    {
        Assert.Equal(ticket, MatchTicketForms.Read(reply, out var said));
        Assert.Equal(message, said);
    }
}
