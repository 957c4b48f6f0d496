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

    public MatchScreenTests()
    {
        _hud = MatchHud.Build(_world, Team.Team1, new vx_NamePlateStyle());
        _screen = new MatchScreen(_hud);
        _screen.Open();
    }

    public void Dispose() => _world.Shutdown();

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
        _source.Team2Score = 100;
        _source.Own = Fighter(0, "Ace", Team.Team1);
        Show();

        Assert.Equal(text, _hud.StatusText.Text);
    }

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
        Assert.Equal(0.63f, _hud.HealthBar.FillAmount, 3);

        _source.Own = Fighter(0, "Ace", Team.Team1, health: 63, magazine: 7, reserve: 40, reloading: true);
        Show();
        Assert.Equal(MatchScreen.ReloadingText, _hud.AmmoText.Text);

        _source.Own = Fighter(0, "Ace", Team.Team1, slot: 1);
        Show();
        Assert.Equal(("Blade  [2/2]", "SINGLE", "-"), (_hud.WeaponText.Text, _hud.FireModeText.Text, _hud.AmmoText.Text));
    }

    [Fact]
    public void The_clock_shows_the_steps_left_and_the_scores_the_source_decided()
    {
        _source.StepsLeft = (2 * 60 * 60) + 1;
        _source.Team1Score = 300;
        _source.Team2Score = 150;
        Show();

        Assert.Equal(("2:01", "300", "150"), (_hud.ClockText.Text, _hud.Team1ScoreText.Text, _hud.Team2ScoreText.Text));
    }

    [Fact]
    public void Down_the_kill_camera_names_the_killer_and_its_health_line_follows_the_killer()
    {
        var killer = Fighter(1, "Bob", Team.Team2, health: 80);
        _source.Own = Fighter(0, "Ace", Team.Team1, alive: false, respawnStep: 300);
        _source.Others = [killer];
        _source.Step = 100;
        _source.KillList.Add(new MatchKill(90, 1, "Bob(die)", Team.Team2, 0, "Ace", Team.Team1, 0, false));
        Show();

        Assert.True(_hud.KillCam.Owner.IsActive);
        Assert.Equal("Bob", _hud.KillCam.KillerNameText!.Text);
        Assert.Equal(GameSettings.GetWeapon(0).Name.ToUpperInvariant(), _hud.KillCam.GunNameText!.Text);
        Assert.Equal("HEALTH: 80", _hud.KillCam.KillerHealthText!.Text);
        Assert.Equal("RESPAWN IN: 4", _hud.RespawnText.Text);
        Assert.Same(_source.KillList[0], _screen.KillOfOwn);

        _source.Others = [killer with { Health = 35 }];
        _source.Step = 250;
        Show();
        Assert.Equal("HEALTH: 35", _hud.KillCam.KillerHealthText!.Text);
        Assert.Equal("RESPAWN IN: 1", _hud.RespawnText.Text);

        _source.Own = Fighter(0, "Ace", Team.Team1);
        Show();
        Assert.False(_hud.KillCam.Owner.IsActive);
        Assert.Null(_screen.KillOfOwn);
    }

    [Fact]
    public void A_fall_with_no_respawn_time_known_says_so_and_names_nobody()
    {
        _source.Own = Fighter(0, "Ace", Team.Team1, alive: false);
        _source.KillList.Add(new MatchKill(5, -1, "Ace", Team.Team1, 0, "Ace", Team.Team1, 0, false));
        Show();

        Assert.True(_hud.KillCam.Owner.IsActive);
        Assert.Equal(MatchScreen.FellText, _hud.RespawnText.Text);
        Assert.Equal(string.Empty, _hud.KillCam.KillerNameText!.Text);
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
        Assert.Equal(["<b>Bob</b>", "> Ace"], _hud.ScoreRows.Where(r => r.Name.Owner.Parent!.IsActive).Select(r => r.Name.VisibleText));
        Show(board: false);
        Assert.False(_hud.ScoreboardPanel.IsActive);
    }

    private sealed class Source : IMatchSource
    {
        public MatchSourceState State { get; set; } = MatchSourceState.Playing;

        public MatchFighterView? Own { get; set; }

        public IReadOnlyList<MatchFighterView> Others { get; set; } = [];

        public int OwnFighterId => Own?.Id ?? -1;

        public int Step { get; set; }

        public int StepsLeft { get; set; } = 600;

        public int Team1Score { get; set; }

        public int Team2Score { get; set; }

        public IReadOnlyList<MatchFighterView> Fighters => Own is { } own ? [own, .. Others] : Others;

        public IReadOnlyList<MatchWeaponView> Weapons { get; set; } = [];

        public IReadOnlyList<MatchWeaponView> OwnWeapons => Weapons;

        public List<MatchKill> KillList { get; } = [];

        public IReadOnlyList<MatchKill> Kills => KillList;

        public NetworkFigures? Network { get; set; }

        public string? Notice { get; set; }
    }
}
