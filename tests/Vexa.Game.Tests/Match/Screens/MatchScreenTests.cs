/*
 * Checks what MatchScreen writes on the HUD for given match figures, with no match running behind
 * it. A test fills in the nested Source, calls Show, which passes it to MatchScreen.Refresh, and
 * reads the HUD's texts and active flags; name plates go through ShowPlates instead, with a camera
 * and a sight test supplied by the caller. World, HUD, screen and source are shared by the steps
 * of one test, so a second Show also proves that what the first one displayed is replaced or
 * hidden. WinnerOf and PlateLook are called directly, without a refresh.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Game.Match;
using Vexa.Game.Match.Screen;
using Vexa.Match;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Screens;

/// <summary>The one match screen over a source written by hand: what any source's figures look like on the HUD.</summary>
public sealed class MatchScreenTests : IDisposable
{
    private readonly World _world = new();
    private readonly MatchHud _hud;
    private readonly MatchScreen _screen;
    private readonly Source _source = new();

    /// <summary>
    /// The screen writes into the HUD it is given, so the HUD is built first; Open comes before any
    /// refresh.
    /// </summary>
    public MatchScreenTests()
    {
        _hud = MatchHud.Build(_world, Team.Team1, new vx_NamePlateStyle());
        _screen = new MatchScreen(_hud);
        _screen.Open();
    }

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// A dead fighter gets health 0 whatever the health argument says. A respawnStep of -1 stands
    /// for a respawn time that is not known.
    /// </summary>
    private static MatchFighterView Fighter(int id, string name, Team team, bool alive = true, int health = 100, int slot = 0, int magazine = 12, int reserve = 48, bool reloading = false, int respawnStep = -1) =>
        new(id, name, team, false, alive, alive ? health : 0, 100, Vector3.Zero, 0f, 0f, GunType.Pistol, 0, 0, 0, 0, false, respawnStep, slot, magazine, reserve, reloading);

    private void Show(bool board = false) => _screen.Refresh(_source, board);

    [Fact]
    public void The_network_line_shows_for_a_source_that_travels_and_hides_for_one_that_does_not()
    {
        _source.Network = new NetworkFigures(42, 1.5f);
        Show();
        Assert.True(_hud.NetworkText.Owner.IsActive);
        Assert.Equal("Latency 42 ms   Loss 1.5 %", _hud.NetworkText.Text);

        // Null means the source has no network figures, and the line must be hidden rather than
        // left showing the old ones.
        _source.Network = null;
        Show();
        Assert.False(_hud.NetworkText.Owner.IsActive);
    }

    [Theory]
    [InlineData(MatchSourceState.Joining, "Joining the match...")]
    [InlineData(MatchSourceState.Playing, "Playing as Ace for Delta")]
    [InlineData(MatchSourceState.Over, "Match over: Recon Won this round!")]
    public void The_status_line_says_where_the_player_stands(MatchSourceState state, string text)
    {
        _source.State = state;
        // Team 2 leads 100 to 0, which makes Recon the winner in the Over row; the other two rows
        // must not mention the score.
        _source.Team2Score = 100;
        _source.Own = Fighter(0, "Ace", Team.Team1);
        Show();

        Assert.Equal(text, _hud.StatusText.Text);
    }

    /// <summary>
    /// The order of precedence is match over, then notice, then the ordinary playing line. Clearing
    /// the notice must bring the ordinary line back on the next refresh.
    /// </summary>
    [Fact]
    public void A_notice_takes_the_status_line_while_playing_and_gives_it_back()
    {
        _source.Own = Fighter(0, "Ace", Team.Team1);
        Show();
        _source.Notice = "Connection interrupted\u2026";
        Show();
        Assert.Equal("Connection interrupted\u2026", _hud.StatusText.Text);
        _source.Notice = null;
        Show();
        Assert.Equal("Playing as Ace for Delta", _hud.StatusText.Text);
        // The end of the match is said over any notice.
        _source.Notice = "The server is restarting; this match ends in 3 s.";
        _source.State = MatchSourceState.Over;
        Show();
        Assert.StartsWith("Match over", _hud.StatusText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_vitals_name_the_weapon_in_hand_with_its_key_its_fire_mode_and_its_rounds()
    {
        _source.Weapons = [new MatchWeaponView("M9 Sidearm", "SEMI", false), new MatchWeaponView("Blade", "SINGLE", true)];
        _source.Own = Fighter(0, "Ace", Team.Team1, health: 63, magazine: 7, reserve: 40);
        Show();
        Assert.Equal(("63", "M9 Sidearm  [1/2]", "SEMI", "7 / 40"), (_hud.HealthText.Text, _hud.WeaponText.Text, _hud.FireModeText.Text, _hud.AmmoText.Text));
        // 63 of 100 health fills 0.63 of the bar, compared to three decimals because it is a
        // float.
        Assert.Equal(0.63f, _hud.HealthBar.FillAmount, 3);

        _source.Own = Fighter(0, "Ace", Team.Team1, health: 63, magazine: 7, reserve: 40, reloading: true);
        Show();
        Assert.Equal(MatchScreen.ReloadingText, _hud.AmmoText.Text);

        // Slot 1 is shown as key 2. The blade's view has its last argument true, and then a dash
        // replaces the rounds, although the fighter still carries the default 12 and 48.
        _source.Own = Fighter(0, "Ace", Team.Team1, slot: 1);
        Show();
        Assert.Equal(("Blade  [2/2]", "SINGLE", "-"), (_hud.WeaponText.Text, _hud.FireModeText.Text, _hud.AmmoText.Text));
    }

    [Fact]
    public void The_clock_shows_the_steps_left_and_the_scores_the_source_decided()
    {
        // At 60 steps a second this is two minutes and one step. The part second is rounded up,
        // giving 2:01, so the clock does not reach zero while steps remain.
        _source.StepsLeft = (2 * 60 * 60) + 1;
        _source.Team1Score = 300;
        _source.Team2Score = 150;
        Show();

        Assert.Equal(("2:01", "300", "150"), (_hud.ClockText.Text, _hud.Team1ScoreText.Text, _hud.Team2ScoreText.Text));
    }

    [Fact]
    public void A_free_for_all_shows_the_leaders_score_and_the_players_own_instead_of_two_sides()
    {
        _source.Mode = Vexa.Match.Simulation.MatchMode.FreeForAll;
        _source.Own = Fighter(0, "Ace", Team.None) with { Score = 400 };
        _source.Others = [Fighter(1, "Bob", Team.None) with { Score = 900 }, Fighter(2, "Cy", Team.None) with { Score = 100 }];
        // A side's score has no place in a free-for-all; if this 7 appeared, the screen would be
        // reading the team figures.
        _source.Team1Score = 7;
        Show();

        Assert.Equal(("Leader 900", "You 400"), (_hud.Team1ScoreText.Text, _hud.Team2ScoreText.Text));
        Assert.Equal("Playing as Ace, every fighter for themselves", _hud.StatusText.Text);
        Assert.Equal(TeamPalette.FreeForAllColor, _hud.Team2ScoreText.Color);

        // Now the player is the leader, past Bob's 900, so both texts show the same 1000: the
        // leader is sought among all fighters, the player included.
        _source.Own = Fighter(0, "Ace", Team.None) with { Score = 1000 };
        _source.State = MatchSourceState.Over;
        Show();
        Assert.Equal(("Leader 1000", "You 1000"), (_hud.Team1ScoreText.Text, _hud.Team2ScoreText.Text));
        Assert.Equal("Match over: Ace Won this round!", _hud.StatusText.Text);
    }

    /// <summary>
    /// Three cases: a single best score wins, two fighters tied at 500 leave no winner, and an
    /// empty match has none either rather than failing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 300, 500, 200 }, "Bob")]
    [InlineData(new[] { 500, 500, 200 }, "No One")]
    [InlineData(new int[0], "No One")]
    public void A_free_for_all_is_won_by_the_one_best_score(int[] scores, string winner)
    {
        string[] names = ["Ace", "Bob", "Cy"];
        _source.Mode = Vexa.Match.Simulation.MatchMode.FreeForAll;
        // Own stays null, so Fighters holds just these entries.
        _source.Others = [.. scores.Select((score, i) => Fighter(i, names[i], Team.None) with { Score = score })];

        Assert.Equal(winner, MatchScreen.WinnerOf(_source));
    }

    /// <summary>
    /// Both rows give the two fighters the same Team value, yet in a free-for-all Team.None must
    /// not count as a shared side. Comparing teams without looking at the mode would show a plate
    /// there.
    /// </summary>
    [Theory]
    [InlineData(Vexa.Match.Simulation.MatchMode.TeamMatch, Team.Team1, 1)]
    [InlineData(Vexa.Match.Simulation.MatchMode.FreeForAll, Team.None, 0)]
    public void Through_a_wall_only_a_team_mates_plate_shows_and_in_a_free_for_all_nobody_is_one(Vexa.Match.Simulation.MatchMode mode, Team team, int plates)
    {
        var camera = _world.Create("Eyes").Add<Vexa.Engine.Spatial.ViewCamera>();
        Vexa.Engine.Spatial.Placement.Of(camera.Owner).Position = new Vector3(0f, 1.6f, 0f);
        _source.Mode = mode;
        _source.Own = Fighter(0, "Ace", team);
        _source.Others = [Fighter(1, "Bob", team) with { Position = new Vector3(0f, 0f, -10f) }];

        // The sight test answers false for any pair, which plays the part of the wall. Bob stands
        // 10 metres ahead, so distance and direction are not what hides him.
        _screen.ShowPlates(_source, camera, static (_, _) => false);

        Assert.Equal(plates, _hud.Plates.Count(p => p.Root.IsActive));
    }

    [Fact]
    public void Down_the_kill_camera_names_the_killer_and_its_health_line_follows_the_killer()
    {
        var killer = Fighter(1, "Bob", Team.Team2, health: 80);
        _source.Own = Fighter(0, "Ace", Team.Team1, alive: false, respawnStep: 300);
        _source.Others = [killer];
        _source.Step = 100;
        // The killer's name in the kill carries a "(die)" suffix that must not reach the panel.
        _source.KillList.Add(new MatchKill(90, 1, "Bob(die)", Team.Team2, 0, "Ace", Team.Team1, 0, false));
        Show();

        Assert.True(_hud.KillCam.Owner.IsActive);
        Assert.Equal("Bob", _hud.KillCam.KillerNameText!.Text);
        Assert.Equal(GameSettings.GetWeapon(0).Name.ToUpperInvariant(), _hud.KillCam.GunNameText!.Text);
        Assert.Equal("HEALTH: 80", _hud.KillCam.KillerHealthText!.Text);
        // From step 100 to 300 is 200 steps, 3.3 seconds at 60 a second, rounded up to 4. At step
        // 250 the remaining 50 steps round up to 1.
        Assert.Equal("RESPAWN IN: 4", _hud.RespawnText.Text);
        Assert.Same(_source.KillList[0], _screen.KillOfOwn);

        // The kill list is unchanged; the new health has to come from the killer's current view,
        // not from a value kept since the death.
        _source.Others = [killer with { Health = 35 }];
        _source.Step = 250;
        Show();
        Assert.Equal("HEALTH: 35", _hud.KillCam.KillerHealthText!.Text);
        Assert.Equal("RESPAWN IN: 1", _hud.RespawnText.Text);

        // Being alive again closes the panel and forgets the kill, even though that kill is still
        // in the list.
        _source.Own = Fighter(0, "Ace", Team.Team1);
        Show();
        Assert.False(_hud.KillCam.Owner.IsActive);
        Assert.Null(_screen.KillOfOwn);
    }

    [Fact]
    public void A_fall_with_no_respawn_time_known_says_so_and_names_nobody()
    {
        _source.Own = Fighter(0, "Ace", Team.Team1, alive: false);
        // Killer id -1 marks a death without a killer. The record names Ace on both sides, so the
        // screen must not present Ace as the killer.
        _source.KillList.Add(new MatchKill(5, -1, "Ace", Team.Team1, 0, "Ace", Team.Team1, 0, false));
        Show();

        Assert.True(_hud.KillCam.Owner.IsActive);
        Assert.Equal(MatchScreen.FellText, _hud.RespawnText.Text);
        Assert.Equal(string.Empty, _hud.KillCam.KillerNameText!.Text);
        // The death is in the list, but with nobody to watch there is no kill to follow. The feed
        // still reports it, with the fall text in place of a second name.
        Assert.Null(_screen.KillOfOwn);
        Assert.Equal($"<color={TeamPalette.Team1Color.ToHex()}>Ace</color> {vx_GameTexts.DeathByFall}", _hud.FeedLines[0].Text);
    }

    [Fact]
    public void The_board_shows_every_fighter_best_first_only_while_asked_and_the_player_is_marked()
    {
        _source.Own = Fighter(0, "Ace", Team.Team1) with { Score = 100 };
        _source.Others = [Fighter(1, "<b>Bob</b>", Team.Team2) with { Score = 300 }];
        Show(board: true);

        Assert.True(_hud.ScoreboardPanel.IsActive);
        // Rows not in use stay in ScoreRows with an inactive parent, so they are filtered out
        // first. VisibleText still containing the tags shows that Bob's name was printed as typed
        // and not read as markup.
        Assert.Equal(["<b>Bob</b>", "> Ace"], _hud.ScoreRows.Where(r => r.Name.Owner.Parent!.IsActive).Select(r => r.Name.VisibleText));
        Show(board: false);
        Assert.False(_hud.ScoreboardPanel.IsActive);
    }

    [Fact]
    public void A_clan_tag_goes_before_the_name_on_the_board_and_in_the_feed_and_a_player_without_one_keeps_the_bare_name()
    {
        _source.Own = Fighter(0, "Ace", Team.Team1) with { Score = 100, Tag = "OWL" };
        _source.Others = [Fighter(1, "Bob", Team.Team2) with { Score = 300, Tag = "RED" }, Fighter(2, "Cal", Team.Team2) with { Score = 50 }];
        _source.KillList.Add(new MatchKill(0, 1, "Bob", Team.Team2, 0, "Ace", Team.Team1, 0, false));
        _source.KillList.Add(new MatchKill(1, 0, "Ace", Team.Team1, 2, "Cal", Team.Team2, 0, false));
        Show(board: true);

        // The marker for the player's own row goes before the tag, and a fighter without a tag
        // gets no empty brackets.
        Assert.Equal(["[RED] Bob", "> [OWL] Ace", "Cal"], _hud.ScoreRows.Where(r => r.Name.Owner.Parent!.IsActive).Select(r => r.Name.VisibleText));
        Assert.Contains(">[OWL] Ace</color>", _hud.FeedLines[0].Text, StringComparison.Ordinal);
        Assert.Contains(">Cal</color>", _hud.FeedLines[0].Text, StringComparison.Ordinal);
        Assert.Contains(">[RED] Bob</color>", _hud.FeedLines[1].Text, StringComparison.Ordinal);
        Assert.Contains(">[OWL] Ace</color>", _hud.FeedLines[1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_plate_names_the_fighter_with_their_tag_as_typed_and_the_name_is_made_once()
    {
        var camera = Camera();
        _source.Own = Fighter(0, "Ace", Team.Team1) with { Position = new Vector3(0f, 0f, 0f) };
        // The tag is itself valid markup, so it would vanish from VisibleText if it were not
        // escaped.
        _source.Others = [Fighter(1, "Bob", Team.Team2) with { Position = new Vector3(0f, 0f, -8f), Tag = "<b>" }];
        _screen.ShowPlates(_source, camera, static (_, _) => true);
        var plate = _hud.Plates.Single(p => p.Root.IsActive);
        var first = plate.NameText.Text;

        _screen.ShowPlates(_source, camera, static (_, _) => true);

        Assert.Equal("[<b>] Bob", plate.NameText.VisibleText);
        // Same compares references: an equal but newly built string would fail, which guards
        // against making a text per plate on each frame.
        Assert.Same(first, plate.NameText.Text);
    }

    [Fact]
    public void In_a_crowd_the_nearest_plate_wins_and_those_it_would_cover_shrink_and_fade()
    {
        var camera = Camera();
        _source.Own = Fighter(0, "Ace", Team.Team1);
        // Five side by side half a metre apart, each a little farther than the one before.
        _source.Others = [.. Enumerable.Range(1, 5).Select(i => Fighter(i, "Bot" + i, Team.Team2) with { Position = new Vector3((i - 3) * 0.5f, 0f, -8f - (i * 0.3f)) })];
        // Bot1 stands at x -1, 8.3 metres ahead, and Bot5 at x 1, 9.5 metres ahead, close enough
        // for their plates to collide. Sight is open to all five.
        _screen.ShowPlates(_source, camera, static (_, _) => true);

        var shown = _hud.Plates.Where(p => p.Root.IsActive).ToList();
        Assert.Equal(5, shown.Count);
        // The nearest is drawn last, over the rest, in full.
        var nearest = shown[^1];
        Assert.Equal("Bot1", nearest.NameText.Text);
        Assert.Equal((1f, 1f), (nearest.Scale, nearest.Fade.Alpha));
        var full = shown.Where(p => p.Fade.Alpha >= 1f).ToList();
        // At least one plate must have given way, or the overlap check below would not be testing
        // a crowd.
        Assert.True(full.Count < shown.Count);
        // Compares each pair of full plates once; these may not overlap, while faded ones may.
        for (var i = 0; i < full.Count; i++)
        {
            for (var j = i + 1; j < full.Count; j++)
                Assert.False(Overlap(full[i], full[j]), $"{full[i].NameText.Text} and {full[j].NameText.Text} overlap");
        }
        // A plate that gives way must both shrink and fade, not just one of the two.
        Assert.All(shown.Except(full), p => Assert.True(p.Scale < 1f && p.Fade.Alpha < 1f));
    }

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(MatchScreen.FullPlateDistance, 1f)]
    [InlineData(NamePlateView.HideDistance, MatchScreen.FarPlateScale)]
    // Between, in twentieths, so a fighter walking away does not make a new text every frame.
    [InlineData(17.4f, 0.85f)]
    public void A_plate_alone_shrinks_with_distance_up_to_the_hide_distance(float distance, float scale)
    {
        // The empty list means no other plates are placed yet, so distance alone sets the scale
        // and the opacity stays 1 even at the hide distance. At 17.4 metres the scale lands on
        // 0.85, which is 17 twentieths.
        var (shownScale, opacity) = MatchScreen.PlateLook(new Vector2(640f, 360f), distance, []);

        Assert.Equal(scale, shownScale, 3);
        Assert.Equal(1f, opacity);
    }

    /// <summary>
    /// Two boxes overlap when their ranges cross on both axes. The comparisons are strict, so
    /// plates that merely touch do not count. Bounds use the current scale, since a shrunken plate
    /// covers less.
    /// </summary>
    private static bool Overlap(NamePlateView a, NamePlateView b)
    {
        var (aMin, aMax) = NamePlateView.BoundsAt(a.Root.Get<Vexa.Engine.Ui.UiRect>()!.AnchoredPosition, a.Scale);
        var (bMin, bMax) = NamePlateView.BoundsAt(b.Root.Get<Vexa.Engine.Ui.UiRect>()!.AnchoredPosition, b.Scale);
        return aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
    }

    // Eyes at standing height looking north, along −Z, over the fighters placed in front.
    private Vexa.Engine.Spatial.ViewCamera Camera()
    {
        var eyes = _world.Create("Eyes");
        Vexa.Engine.Spatial.Placement.Of(eyes).Position = new Vector3(0f, 1.7f, 0f);
        var camera = eyes.Add<Vexa.Engine.Spatial.ViewCamera>();
        _world.Step(0.016f);
        return camera;
    }

    /// <summary>
    /// Plain settable figures with no rules of their own, so a test can set up any moment of a
    /// match, including combinations a running match might not reach. The defaults describe a match
    /// in play with no fighters.
    /// </summary>
    private sealed class Source : IMatchSource
    {
        public MatchSourceState State { get; set; } = MatchSourceState.Playing;

        public MatchFighterView? Own { get; set; }

        public IReadOnlyList<MatchFighterView> Others { get; set; } = [];

        /// <summary>
        /// With no own fighter this is -1, which matches none of the fighter ids used here.
        /// </summary>
        public int OwnFighterId => Own?.Id ?? -1;

        public int Step { get; set; }

        public int StepsLeft { get; set; } = 600;

        public Vexa.Match.Simulation.MatchMode Mode { get; set; }

        public int Team1Score { get; set; }

        public int Team2Score { get; set; }

        /// <summary>
        /// Puts the own fighter first when there is one. The list is put together on each read, so
        /// replacing Own or Others takes effect at the next refresh.
        /// </summary>
        public IReadOnlyList<MatchFighterView> Fighters => Own is { } own ? [own, .. Others] : Others;

        public IReadOnlyList<MatchWeaponView> Weapons { get; set; } = [];

        public IReadOnlyList<MatchWeaponView> OwnWeapons => Weapons;

        /// <summary>
        /// Tests add to this list in the order the kills happened; the screen reads the same list
        /// through Kills.
        /// </summary>
        public List<MatchKill> KillList { get; } = [];

        public IReadOnlyList<MatchKill> Kills => KillList;

        public NetworkFigures? Network { get; set; }

        public string? Notice { get; set; }
    }
}
