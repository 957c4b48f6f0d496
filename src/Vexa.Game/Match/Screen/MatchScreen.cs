using System.Globalization;
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Engine.Ui;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Protocol;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Screen;

/// <summary>
/// Fills the one match HUD from any <see cref="IMatchSource"/>: the line of who the player is,
/// the network line (only where the match travels over one), the player's health, weapon, fire
/// mode and rounds, the clock and team scores, the kill feed, the kill camera panel while the
/// player is down, the scoreboard while it is asked for, and the name plates over the others.
/// Texts are made only when what they say changes, so a quiet frame makes no strings.
/// </summary>
public sealed class MatchScreen(MatchHud hud)
{
    public const string JoiningText = "Joining the match...";
    public const string FellText = "You fell";

    /// <summary>The summary's last line when the player left by the menu, instead of the winner.</summary>
    public const string LeftMatchText = "You left the match";

    /// <summary>The preferences the menu keeps the mouse's sensitivity and invert-Y under, and the sensitivity at first.</summary>
    public const string SensitivityKey = "MouseSensitivity";
    public const string InvertYKey = "MouseInvertY";
    public const float DefaultSensitivity = 0.15f;

    private readonly MatchFeed _feed = new();
    private readonly List<MatchFighterView> _order = [];
    private int _shownFeed = -1;
    private int _shownClock = -1;
    private (int, int) _shownScores = (-1, -1);
    private (int, int) _shownNetwork = (-1, -1);
    private bool? _shownNetworkLine;
    private (MatchSourceState, string?, Team, string?) _shownStatus = (MatchSourceState.Lost, "?", Team.All, null);
    private MatchKill? _shownKill;
    private int _shownKillerHealth = int.MinValue;
    private int _shownRespawn = -1;
    private long _shownBoard = -1;
    private int _shownHealth = -2;
    private (int, int, int, bool, int) _shownRounds = (-2, -2, -2, false, -1);

    public MatchHud Hud { get; } = hud ?? throw new ArgumentNullException(nameof(hud));

    public MatchFeed Feed => _feed;

    /// <summary>The kill the kill camera shows while the player is down (none for a fall or while alive).</summary>
    public MatchKill? KillOfOwn { get; private set; }

    /// <summary>Opens the HUD for a match: the banner belongs to the lobby, not over a match; the lobby puts it back.</summary>
    public void Open()
    {
        Vexa.Game.Ads.AdmobManagar.Inst?.DestroyBanner();
        Hud.Root.SetSelfActive(true);
    }

    /// <summary>Refreshes everything the source decides; <paramref name="boardAsked"/> shows the scoreboard.</summary>
    public void Refresh(IMatchSource source, bool boardAsked)
    {
        ArgumentNullException.ThrowIfNull(source);
        var own = Find(source, source.OwnFighterId);
        ShowStatus(source, own);
        ShowNetwork(source.Network);
        ShowVitals(own, source.OwnWeapons);
        ShowClockAndScores(source);
        _feed.Update(source.Kills, source.Step, source.Fighters);
        if (_feed.Version != _shownFeed)
        {
            _shownFeed = _feed.Version;
            for (var i = 0; i < Hud.FeedLines.Count; i++)
                SetText(Hud.FeedLines[i], i < _feed.Texts.Count ? _feed.Texts[i] : string.Empty);
        }
        ShowKillCam(source, own);
        var board = boardAsked && source.State is MatchSourceState.Playing or MatchSourceState.Joining;
        Hud.ScoreboardPanel.SetSelfActive(board);
        if (board)
            FillBoard(source);
    }

    /// <summary>
    /// Name plates over the other fighters alive that the player, alive, sees from
    /// <paramref name="camera"/>: enemies only in sight, team-mates through walls too, dimmed;
    /// <paramref name="lineOfSight"/> is the match's own test against its arena. In a crowd the
    /// nearer plate wins: it is drawn on top at full size, and a farther one it would cover
    /// shrinks and fades, so five fighters side by side never print their names over each other.
    /// </summary>
    public void ShowPlates(IMatchSource source, ViewCamera? camera, Func<Vector3, Vector3, bool> lineOfSight)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(lineOfSight);
        var plates = Hud.Plates;
        _candidates.Clear();
        if (camera is { IsActiveAndEnabled: true } && Find(source, source.OwnFighterId) is { IsAlive: true } own)
        {
            var eyes = camera.Position;
            var all = source.Fighters;
            for (var i = 0; i < all.Count; i++)
            {
                var fighter = all[i];
                if (fighter.Id == own.Id || !fighter.IsAlive || !fighter.IsDrawn)
                    continue;
                var head = fighter.Position + new Vector3(0f, PlateHeight, 0f);
                var seen = lineOfSight(eyes, head - new Vector3(0f, 0.4f, 0f));
                if ((!seen && (fighter.Team != own.Team || fighter.Team == Team.None)) || camera.WorldToScreen(head, 1280f, 720f) is not { } screen)
                    continue;
                Insert(new PlateCandidate(i, screen, Vector3.Distance(head, eyes), seen));
            }
        }
        var shown = Math.Min(_candidates.Count, plates.Count);
        _placed.Clear();
        for (var rank = 0; rank < shown; rank++)
        {
            var c = _candidates[rank];
            var fighter = source.Fighters[c.Index];
            var (scale, opacity) = PlateLook(c.Screen, c.Distance, _placed);
            // The nearest is the last drawn, so it lies over any farther plate.
            plates[shown - 1 - rank].Show(c.Screen, ShownName(fighter), fighter.MaxHealth > 0 ? fighter.Health / (float)fighter.MaxHealth : 0f,
                c.Distance, TeamPalette.GetTeamColor(fighter.Team, c.Seen ? 1f : 0.45f), dimmed: !c.Seen, fighter.IsProtected, scale, opacity);
        }
        for (var plate = shown; plate < plates.Count; plate++)
            plates[plate].Hide();
    }

    /// <summary>A plate's size beyond this distance starts to shrink, down to <see cref="FarPlateScale"/> at the hide distance.</summary>
    public const float FullPlateDistance = 10f;

    public const float FarPlateScale = 0.7f;

    /// <summary>How much smaller and how faint a plate is drawn under a nearer one.</summary>
    public const float CoveredPlateScale = 0.75f;

    public const float CoveredPlateOpacity = 0.35f;

    /// <summary>
    /// The size and opacity of a plate at <paramref name="point"/>, <paramref name="distance"/>
    /// away, given the plates of nearer fighters already <paramref name="placed"/> (which it joins).
    /// Farther plates are smaller; one that would overlap a nearer one shrinks more and fades.
    /// </summary>
    public static (float Scale, float Opacity) PlateLook(Vector2 point, float distance, List<(Vector2 Min, Vector2 Max)> placed)
    {
        ArgumentNullException.ThrowIfNull(placed);
        // Beyond the hide distance only the small indicator shows; it covers nothing worth moving.
        if (distance > NamePlateView.HideDistance)
            return (1f, 1f);
        var far = Math.Clamp((distance - FullPlateDistance) / (NamePlateView.HideDistance - FullPlateDistance), 0f, 1f);
        // In steps of a twentieth: each size is a text drawn anew, so a walking fighter must not
        // make a new one every frame.
        var scale = MathF.Round((1f - ((1f - FarPlateScale) * far)) * 20f) / 20f;
        var opacity = 1f;
        var box = NamePlateView.BoundsAt(point, scale);
        if (Overlaps(box, placed))
        {
            scale = MathF.Round(scale * CoveredPlateScale * 20f) / 20f;
            opacity = CoveredPlateOpacity;
        }
        else
        {
            // Only a plate drawn in full claims its place; a faded one yields to the next too.
            placed.Add(box);
        }
        return (scale, opacity);
    }

    private static bool Overlaps((Vector2 Min, Vector2 Max) box, List<(Vector2 Min, Vector2 Max)> placed)
    {
        for (var i = 0; i < placed.Count; i++)
        {
            var other = placed[i];
            if (box.Min.X < other.Max.X && other.Min.X < box.Max.X && box.Min.Y < other.Max.Y && other.Min.Y < box.Max.Y)
                return true;
        }
        return false;
    }

    private readonly record struct PlateCandidate(int Index, Vector2 Screen, float Distance, bool Seen);

    private readonly List<PlateCandidate> _candidates = [];
    private readonly List<(Vector2 Min, Vector2 Max)> _placed = [];

    // Nearest first; a handful of fighters, so a plain insertion that makes no garbage.
    private void Insert(PlateCandidate candidate)
    {
        var at = _candidates.Count;
        while (at > 0 && _candidates[at - 1].Distance > candidate.Distance)
            at--;
        _candidates.Insert(at, candidate);
    }

    private readonly Dictionary<int, (string Name, string Tag, string Shown)> _shownNames = [];

    /// <summary>
    /// "[TAG] Nick" for a fighter in a clan, else the nick; made once per name and tag, so the
    /// plates of a steady frame make no strings.
    /// </summary>
    public string ShownName(in MatchFighterView fighter)
    {
        var tag = fighter.Tag ?? string.Empty;
        if (tag.Length == 0)
            return fighter.Name;
        if (_shownNames.TryGetValue(fighter.Id, out var known) && known.Name == fighter.Name && known.Tag == tag)
            return known.Shown;
        var shown = ClanNames.Tagged(fighter.Name, tag);
        _shownNames[fighter.Id] = (fighter.Name, tag, shown);
        return shown;
    }

    /// <summary>How far above a fighter's feet the plate sits.</summary>
    public const float PlateHeight = 2.1f;

    /// <summary>The fighter <paramref name="id"/> of the source, if it has one.</summary>
    public static MatchFighterView? Find(IMatchSource source, int id)
    {
        ArgumentNullException.ThrowIfNull(source);
        var all = source.Fighters;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Id == id)
                return all[i];
        }
        return null;
    }

    /// <summary>The team ahead by score (in a free-for-all the fighter), or "No One" on a draw.</summary>
    public static string WinnerOf(IMatchSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Mode == MatchMode.FreeForAll)
            return LeaderOf(source.Fighters) is { } leader ? leader.Name : vx_GameTexts.NoOneWonName;
        return source.Team1Score == source.Team2Score
            ? vx_GameTexts.NoOneWonName
            : TeamPalette.GetTeamName(source.Team1Score > source.Team2Score ? Team.Team1 : Team.Team2);
    }

    /// <summary>The fighter with the highest score alone; none when nobody fights or the best are level.</summary>
    public static MatchFighterView? LeaderOf(IReadOnlyList<MatchFighterView> fighters)
    {
        ArgumentNullException.ThrowIfNull(fighters);
        MatchFighterView? best = null;
        var level = false;
        foreach (var fighter in fighters)
        {
            if (best is null || fighter.Score > best.Value.Score)
            {
                best = fighter;
                level = false;
            }
            else if (fighter.Score == best.Value.Score)
            {
                level = true;
            }
        }
        return level ? null : best;
    }

    /// <summary>"Leader 1200", the best score of a free-for-all; "You 800", the player's.</summary>
    public const string LeaderCaption = "Leader";

    public const string OwnScoreCaption = "You";

    /// <summary>The summary's lines: the player's tally, the coins this device earned (under the lobby's <paramref name="coinsCaption"/>), and how the match ended.</summary>
    public static string SummaryText(int kills, int deaths, int score, string coinsCaption, int coins, string ending) =>
        $"{vx_GameTexts.Kills}: {kills}\n{vx_GameTexts.Deaths}: {deaths}\n{vx_GameTexts.Score}: {score}\n" +
        $"{coinsCaption}: +{coins}\n{ending}";

    /// <summary>"Delta Won this round!", or "No One" alone on a draw.</summary>
    public static string WinnerLine(string winner) =>
        winner == vx_GameTexts.NoOneWonName ? winner + " " : $"{winner} {vx_GameTexts.FinalWinner}";

    private void ShowStatus(IMatchSource source, MatchFighterView? own)
    {
        var notice = source.State == MatchSourceState.Playing ? source.Notice : null;
        var status = (source.State, own?.Name, own?.Team ?? Team.None, notice);
        if (status == _shownStatus)
            return;
        _shownStatus = status;
        SetText(Hud.StatusText, source.State switch
        {
            _ when notice is not null => notice,
            MatchSourceState.Joining => JoiningText,
            MatchSourceState.Over => $"Match over: {WinnerLine(WinnerOf(source))}".TrimEnd(),
            _ when own is { } me && source.Mode == MatchMode.FreeForAll => $"Playing as {me.Name}, every fighter for themselves",
            _ when own is { } me => $"Playing as {me.Name} for {TeamPalette.GetTeamName(me.Team)}",
            _ => "In the match",
        });
    }

    private void ShowNetwork(NetworkFigures? network)
    {
        var has = network is not null;
        if (_shownNetworkLine != has)
        {
            _shownNetworkLine = has;
            Hud.NetworkText.Owner.SetSelfActive(has);
        }
        if (network is not { } n)
            return;
        var figures = (n.LatencyMs, (int)MathF.Round(n.LossPercent * 10f));
        if (figures == _shownNetwork)
            return;
        _shownNetwork = figures;
        Hud.NetworkText.Text = string.Create(CultureInfo.InvariantCulture, $"Latency {n.LatencyMs} ms   Loss {n.LossPercent:F1} %");
    }

    // The player's health (figure and bar), the weapon in hand with its key when several are
    // carried, its fire mode, and its rounds or "RELOADING"; blank until the match has the player.
    // Only a change of the rounds makes the ammunition's text: a hit alone must not.
    private void ShowVitals(MatchFighterView? own, IReadOnlyList<MatchWeaponView> weapons)
    {
        var health = own is { } me ? (me.IsAlive ? me.Health : 0) : -1;
        if (health != _shownHealth)
        {
            _shownHealth = health;
            SetText(Hud.HealthText, health < 0 ? string.Empty : health.ToString(CultureInfo.InvariantCulture));
            Hud.HealthBar.FillAmount = own is { MaxHealth: > 0 } fighter && health > 0 ? Math.Clamp(health / (float)fighter.MaxHealth, 0f, 1f) : 0f;
        }
        var rounds = own is { } f ? (f.Slot, f.Magazine, f.Reserve, f.IsReloading, weapons.Count) : (-1, -1, -1, false, weapons.Count);
        if (rounds == _shownRounds)
            return;
        var weaponChanged = rounds.Item1 != _shownRounds.Item1 || rounds.Item5 != _shownRounds.Item5;
        _shownRounds = rounds;
        if (own is not { } self)
        {
            SetText(Hud.AmmoText, string.Empty);
            SetText(Hud.WeaponText, string.Empty);
            SetText(Hud.FireModeText, string.Empty);
            return;
        }
        var gun = self.Slot >= 0 && self.Slot < weapons.Count ? weapons[self.Slot] : null;
        if (weaponChanged)
        {
            SetText(Hud.WeaponText, gun is null ? string.Empty
                : weapons.Count < 2 ? gun.Name
                : string.Create(CultureInfo.InvariantCulture, $"{gun.Name}  [{self.Slot + 1}/{weapons.Count}]"));
            SetText(Hud.FireModeText, gun?.FireMode ?? string.Empty);
        }
        SetText(Hud.AmmoText, self.IsReloading ? ReloadingText
            : gun is { IsMelee: true } ? "-"
            : string.Create(CultureInfo.InvariantCulture, $"{self.Magazine} / {self.Reserve}"));
    }

    public const string ReloadingText = "RELOADING";

    private void ShowClockAndScores(IMatchSource source)
    {
        var seconds = (int)MathF.Ceiling(Math.Max(0, source.StepsLeft) / (float)MatchSimulation.StepsPerSecond);
        if (seconds != _shownClock)
        {
            _shownClock = seconds;
            SetText(Hud.ClockText, $"{seconds / 60}:{seconds % 60:00}");
        }
        var freeForAll = source.Mode == MatchMode.FreeForAll;
        var scores = freeForAll ? (BestScore(source.Fighters), OwnScore(source)) : (source.Team1Score, source.Team2Score);
        if (scores == _shownScores && freeForAll == _shownFreeForAll)
            return;
        var modeChanged = freeForAll != _shownFreeForAll;
        _shownFreeForAll = freeForAll;
        if (modeChanged && freeForAll)
        {
            // No sides: the leader's score in white, the player's own in the foes' colour of their own.
            Hud.Team1ScoreText.Color = Color.White;
            Hud.Team2ScoreText.Color = TeamPalette.GetTeamColor(Team.None);
        }
        if (scores.Item1 != _shownScores.Item1 || modeChanged)
            SetText(Hud.Team1ScoreText, freeForAll ? string.Create(CultureInfo.InvariantCulture, $"{LeaderCaption} {scores.Item1}") : scores.Item1.ToString(CultureInfo.InvariantCulture));
        if (scores.Item2 != _shownScores.Item2 || modeChanged)
            SetText(Hud.Team2ScoreText, freeForAll ? string.Create(CultureInfo.InvariantCulture, $"{OwnScoreCaption} {scores.Item2}") : scores.Item2.ToString(CultureInfo.InvariantCulture));
        _shownScores = scores;
    }

    private bool _shownFreeForAll;

    private static int BestScore(IReadOnlyList<MatchFighterView> fighters)
    {
        var best = 0;
        for (var i = 0; i < fighters.Count; i++)
            best = Math.Max(best, fighters[i].Score);
        return best;
    }

    private static int OwnScore(IMatchSource source)
    {
        var all = source.Fighters;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Id == source.OwnFighterId)
                return all[i].Score;
        }
        return 0;
    }

    // Down: the last kill of the player names the killer and their weapon; the health line follows
    // the killer's health as the source has it, and the line below counts down to the respawn.
    private void ShowKillCam(IMatchSource source, MatchFighterView? own)
    {
        var down = own is { IsAlive: false } && source.State is MatchSourceState.Playing;
        var panel = Hud.KillCam;
        panel.Owner.SetSelfActive(down);
        if (!down)
        {
            KillOfOwn = null;
            _shownKill = null;
            _shownRespawn = -1;
            return;
        }
        var kill = LastKillOf(source, own!.Value.Id);
        if (!ReferenceEquals(kill, _shownKill) || _shownKill is null)
        {
            _shownKill = kill;
            _shownKillerHealth = int.MinValue;
            _shownRespawn = -1;
            if (kill is { HasKiller: true })
            {
                panel.Show(kill.KillerName, kill.GunId);
                SetText(Hud.RespawnText, string.Empty);
            }
            else
            {
                SetText(panel.KillCamSpectatingText, string.Empty);
                SetText(panel.KillerNameText, string.Empty);
                SetText(panel.KillerHealthText, string.Empty);
                SetText(panel.GunNameText, string.Empty);
                SetText(Hud.RespawnText, FellText);
            }
        }
        KillOfOwn = kill is { HasKiller: true } ? kill : null;
        if (KillOfOwn is { } shown && Find(source, shown.KillerId) is { } killer && killer.Health != _shownKillerHealth)
        {
            _shownKillerHealth = killer.Health;
            SetText(panel.KillerHealthText, string.Create(CultureInfo.InvariantCulture, $"HEALTH: {killer.Health}"));
        }
        if (own.Value.RespawnStep >= 0)
        {
            var seconds = (int)MathF.Ceiling(Math.Max(0, own.Value.RespawnStep - source.Step) / (float)MatchSimulation.StepsPerSecond);
            if (seconds != _shownRespawn)
            {
                _shownRespawn = seconds;
                SetText(Hud.RespawnText, string.Format(CultureInfo.InvariantCulture, vx_GameTexts.RespawnIn, seconds));
            }
        }
    }

    private static MatchKill? LastKillOf(IMatchSource source, int id)
    {
        var kills = source.Kills;
        for (var i = kills.Count - 1; i >= 0; i--)
        {
            if (kills[i].VictimId == id)
                return kills[i];
        }
        return null;
    }

    private Func<MatchFighterView, string>? _nameOf;

    private void FillBoard(IMatchSource source)
    {
        var all = source.Fighters;
        long signature = all.Count;
        for (var i = 0; i < all.Count; i++)
            signature = (signature * 31) + (all[i].Id * 7919L) + (all[i].Kills * 131L) + (all[i].Deaths * 17L) + all[i].Score + (all[i].Team == Team.Team1 ? 3 : 5) + ((all[i].Tag?.Length ?? 0) * 1009L);
        signature = (signature * 31) + source.OwnFighterId;
        if (signature == _shownBoard)
            return;
        _shownBoard = signature;
        _order.Clear();
        _order.AddRange(all);
        Hud.FillScoreboard(_order, source.OwnFighterId, _nameOf ??= f => ShownName(f));
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null && text.Text != value)
            text.Text = value;
    }
}
