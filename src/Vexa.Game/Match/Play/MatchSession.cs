using System.Globalization;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Spatial;
using Vexa.Game.Data;
using Vexa.Game.Match.Screen;
using Vexa.Game.Scenes;
using Vexa.Match.Simulation;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// Runs one match in this process: the simulation decides the limits, the scores and every
/// death; the session turns its events into the scene (bodies, sounds, decals), shows it through
/// the one match screen (<see cref="MatchScreen"/> over a <see cref="LocalMatchSource"/>),
/// runs the pause menu and its preferences, and the end: the summary, the end-of-match hook
/// (once) and the way back to the lobby.
/// </summary>
public sealed partial class MatchSession : Trait
{
    public const string SensitivityKey = MatchScreen.SensitivityKey;
    public const string InvertYKey = MatchScreen.InvertYKey;
    public const float DefaultSensitivity = MatchScreen.DefaultSensitivity;

    private float _summaryEndsAt;
    private int _lastReturnSeconds = -1;
    private readonly List<DecalDestroyer> _decals = [];

    public MatchOptions Options { get; set; } = new();

    /// <summary>
    /// The time of the scene's effects (the bots' looks, guns, shells); it stands still while
    /// paused. The match itself runs on the simulation's steps alone.
    /// </summary>
    public MatchClock Clock { get; set; } = new();

    /// <summary>The match as the screen reads it: the simulation's fighters, scores, steps and kills.</summary>
    public LocalMatchSource Source { get; private set; } = null!;

    /// <summary>The one match screen, filling the HUD from <see cref="Source"/>.</summary>
    public MatchScreen Screen { get; private set; } = null!;

    public MatchArena Arena { get; set; } = null!;

    public MatchHud Hud { get; set; } = null!;

    public Combatant Player { get; set; } = null!;

    /// <summary>The clan tag the player's own fighter carries; empty for a guest or without a clan.</summary>
    public string PlayerClanTag { get; set; } = string.Empty;

    public FirstPersonController Controller { get; set; } = null!;

    public ViewEffects? View { get; set; }

    /// <summary>The player's eyes, which the name plates are placed for.</summary>
    public ViewCamera? Camera { get; set; }

    public List<Combatant> Fighters { get; } = [];

    /// <summary>The end-of-match hook: player name, score, kills, deaths.</summary>
    public Action<string, int, int, int> EndHook { get; set; } = SaveToPlayerData;

    /// <summary>The game's end-of-match save: coins to this device, statistics and play time to the account.</summary>
    public static void SaveToPlayerData(string name, int score, int kills, int deaths) => EndOfMatchSummary.Apply(name, score, kills, deaths);

    public ShakerPresent HitShake { get; set; } = new();

    /// <summary>The tick the player hears when one of their shots lands.</summary>
    public Vexa.Engine.Audio.SoundClip? HitSound { get; set; }

    public Vexa.Engine.Audio.SoundSystem Sounds { get; set; } = Vexa.Engine.Audio.SoundSystem.Default;

    public bool IsPaused { get; private set; }

    public bool IsOver { get; private set; }

    public MatchSummary? Summary { get; private set; }

    /// <summary>Seconds of the match played, by the simulation's steps.</summary>
    public float Elapsed => Sim.Time;

    /// <summary>True when the desktop should hold the cursor: playing, not paused, not over.</summary>
    public bool WantsCursorCaptured => !IsPaused && !IsOver;

    public static MatchSession? Of(World world) => world.FindFirst<MatchSession>();

    protected override void OnFirstFrame()
    {
        // Wired here, not on creation: the scene hands over the HUD and the player after adding the session.
        Hud.ResumeButton.Clicked += () => SetPaused(false);
        Hud.LeaveButton.Clicked += Leave;
        Hud.LobbyButton.Clicked += ReturnToLobby;
        Hud.SensitivityDown.Clicked += () => ChangeSensitivity(-0.05f);
        Hud.SensitivityUp.Clicked += () => ChangeSensitivity(0.05f);
        Hud.InvertToggle.Changed += SetInvertY;
        var prefs = GameServices.Of(World).Preferences;
        var sensitivity = prefs.GetFloat(SensitivityKey, DefaultSensitivity);
        Controller.Sensitivity = sensitivity is > 0f and <= 2f ? sensitivity : DefaultSensitivity;
        Controller.InvertY = prefs.GetInt(InvertYKey) == 1;
        Hud.InvertToggle.SetIsOnWithoutNotify(Controller.InvertY);
        ShowSensitivity();
        StartSimulation();
        // Play time runs from the first frame of the match.
        vx_DataBase.Instance?.RecordTime();
        Screen.Open();
    }

    protected override void OnFrame()
    {
        var input = Controller.Input;
        if (input.PausePressed && !IsOver)
            SetPaused(!IsPaused);
        if (IsOver)
        {
            _frameEvents.Clear();
            var left = Math.Max(0f, _summaryEndsAt - World.Clock.Time);
            var whole = (int)MathF.Ceiling(left);
            if (whole != _lastReturnSeconds)
            {
                _lastReturnSeconds = whole;
                Hud.ReturnText.Text = $"{vx_GameTexts.FinalOneMatch} {whole.ToString(CultureInfo.InvariantCulture)}";
            }
            if (left <= 0f)
                ReturnToLobby();
            return;
        }
        Clock.Advance(World.Clock.DeltaTime);
        // A paused or ended frame takes no step, so it has no events to draw.
        _frameEvents.Clear();
        if (IsPaused)
            return;
        Controller.AcceptsInput = Player.IsAlive;
        AdvanceSimulation(Clock.DeltaTime);
        if (Sim.IsOver)
            Finish();
    }

    protected override void OnAfterFrame()
    {
        RefreshHud();
        Controller.Input.EndFrame();
    }

    public void SetPaused(bool paused)
    {
        if (IsOver)
            paused = false;
        IsPaused = paused;
        if (paused)
            Clock.Stop();
        else
            Clock.Start();
        // The body stays where it stood: the simulation does not step while the menu is open.
        // Bullet holes run on the world's clock; their time stands still with the match's.
        World.FindAll(_decals);
        foreach (var decal in _decals)
        {
            if (paused)
                decal.Hold();
            else
                decal.Resume();
        }
        _decals.Clear();
        Hud.PausePanel.SetSelfActive(paused);
        Controller.AcceptsInput = Player.IsAlive && !paused;
    }

    public const string LeftMatchText = MatchScreen.LeftMatchText;

    private bool _leftEarly;

    /// <summary>The pause menu's Leave: the match ends now, and the summary says the player left rather than naming a winner.</summary>
    public void Leave()
    {
        if (!IsOver)
            _leftEarly = true;
        Finish();
    }

    /// <summary>Ends the match: the summary shows and the hook runs, once however often this is called.</summary>
    public void Finish()
    {
        if (IsOver)
            return;
        IsOver = true;
        SetPaused(false);
        Controller.AcceptsInput = false;
        Source.Leave();
        Hud.KillCam.Owner.SetSelfActive(false);
        var stats = Sim.Find(Player.FighterId);
        var (kills, deaths, score) = stats is null ? (0, 0, 0) : (stats.Kills, stats.Deaths, stats.Score);
        var coins = EndOfMatchSummary.EarnedCoins(score, GameSettings.VirtualCoins.CoinScoreValue);
        var winner = MatchScreen.WinnerOf(Source);
        Summary = new MatchSummary(Player.DisplayName, kills, deaths, score, coins, winner);
        Hud.SummaryText.Text = MatchScreen.SummaryText(kills, deaths, score, LobbyScene.DeviceCoinsCaption, coins,
            _leftEarly ? LeftMatchText : MatchScreen.WinnerLine(winner));
        Hud.SummaryPanel.SetSelfActive(true);
        _summaryEndsAt = World.Clock.Time + Options.SummarySeconds;
        try
        {
            EndHook(Player.DisplayName, score, kills, deaths);
        }
        catch (Exception ex)
        {
            Log.Error($"Saving the match result failed: {ex.Message}");
        }
    }

    public void ReturnToLobby()
    {
        if (!IsOver)
            Finish();
        if (World.Scenes.PendingScene is null)
            World.Scenes.Load(LobbyScene.Name);
    }

    /// <summary>
    /// Rules <paramref name="victim"/> dead by <paramref name="killer"/> (none: nobody caused it),
    /// outside the simulation's shots; it counts and shows as any kill of the match.
    /// </summary>
    public bool Eliminate(Combatant victim, Combatant? killer, bool headShot = false)
    {
        ArgumentNullException.ThrowIfNull(victim);
        if (!Sim.Eliminate(victim.FighterId, killer?.FighterId ?? -1, headShot))
            return false;
        HandleEvents();
        return true;
    }

    /// <summary>Brings a fallen fighter back now, at their team's least watched spawn point.</summary>
    public void Respawn(Combatant fighter)
    {
        ArgumentNullException.ThrowIfNull(fighter);
        Sim.RespawnNow(fighter.FighterId);
        HandleEvents();
    }

    /// <summary>Hit feedback for the player: the camera shakes when hit, a tick sounds when their shot lands.</summary>
    public void OnHurt(Combatant victim, Combatant attacker, float damage, bool head)
    {
        ArgumentNullException.ThrowIfNull(victim);
        if (victim == Player && View is not null)
            View.Shake(HitShake);
        if (attacker == Player && HitSound is not null)
            Sounds.PlayOnceAt(HitSound, Placement.WorldPositionOf(victim.Owner), head ? 0.9f : 0.6f);
    }

    private Combatant? FindFighter(string name)
    {
        foreach (var fighter in Fighters)
        {
            if (fighter.DisplayName == name)
                return fighter;
        }
        return null;
    }

    private void ChangeSensitivity(float by)
    {
        Controller.Sensitivity = Math.Clamp(MathF.Round((Controller.Sensitivity + by) * 100f) / 100f, 0.05f, 1f);
        var prefs = GameServices.Of(World).Preferences;
        prefs.SetFloat(SensitivityKey, Controller.Sensitivity);
        prefs.SaveIfChanged();
        ShowSensitivity();
    }

    private void SetInvertY(bool on)
    {
        Controller.InvertY = on;
        var prefs = GameServices.Of(World).Preferences;
        prefs.SetInt(InvertYKey, on ? 1 : 0);
        prefs.SaveIfChanged();
    }

    private void ShowSensitivity() =>
        Hud.SensitivityText.Text = "Sensitivity " + Controller.Sensitivity.ToString("0.00", CultureInfo.InvariantCulture);

    private void RefreshHud()
    {
        Source.Refresh();
        Screen.Refresh(Source, Controller.Input.ScoreboardHeld && !IsOver);
        RefreshPlates();
        RefreshFeedback();
    }
}
