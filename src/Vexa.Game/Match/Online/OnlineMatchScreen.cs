using System.Collections;
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Spatial;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Data;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Game.Scenes;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Online;

/// <summary>
/// Runs the player's side of an online match in the scene: asks the account service for a match
/// pass, connects, turns the keys and mouse into inputs at 60 steps a second, and shows what the
/// server decides through the one match screen (<see cref="MatchScreen"/> over an
/// <see cref="OnlineMatchSource"/>): the same HUD, feed, kill camera, scoreboard, menu and summary
/// as the offline match. A refusal or a lost connection goes back to the lobby with the reason.
/// </summary>
public sealed class OnlineMatchScreen : Trait
{
    public const float ResultSeconds = 5f;
    public const string MessageNoService = "Online play needs the account service; it is not set up.";

    private float _accumulator;
    private float _yaw;
    private float _pitch;
    private bool _jump;
    private bool _fire;
    private bool _reload;
    private byte _slot;
    private float _leaveAt = -1f;
    private bool _aimTaken;
    private bool _wasDown;
    private int _lastReturnSeconds = -1;
    private Team _shownTeam = Team.Team1;
    private string _shownArena = ArenaLayout.StandardName;

    /// <summary>The sounds the scene was built with; the arena's pads take theirs when it is built again.</summary>
    public MatchSoundSet? Sounds { get; set; }

    // The scene opens in the yard; the welcome says where the match really is.
    private void ShowArena(string name)
    {
        _shownArena = name;
        if (ArenaLayout.ByName(name) is not { } layout || World.FindByName("Arena") is not { } old)
            return;
        World.DestroyNow(old);
        MatchScene.BuildArena(World, Sounds ?? MatchSoundSet.Create(), layout);
    }
    private FighterSnapshot _self;

    /// <summary>The HUD of every match, filled by <see cref="Screen"/>; the menu and the summary are this match's.</summary>
    public MatchHud Hud { get; set; } = null!;

    /// <summary>The one match screen over this match's source.</summary>
    public MatchScreen Screen { get; private set; } = null!;

    /// <summary>The match as the screen reads it; there once the client is made.</summary>
    public OnlineMatchSource? Source { get; private set; }

    public UiText StatusText => Hud.StatusText;

    public vx_KillCamUI KillCam => Hud.KillCam;

    /// <summary>The crosshair opened by the predicted hands' spread, and the server's news of hits, kills, hurts and protection.</summary>
    public OwnFeedbackReader Feedback { get; set; } = null!;

    /// <summary>The player's body (turned by heading) and eyes (tilted by pitch) that the camera sits in.</summary>
    public Placement Body { get; set; } = null!;

    public Placement Eyes { get; set; } = null!;

    public ViewCamera Camera { get; set; } = null!;

    /// <summary>The bodies, the weapon in hand, the streaks and the shot sounds.</summary>
    public OnlineMatchLook Look { get; set; } = null!;

    /// <summary>Escape opens it: the cursor is let go and the menu shows; the match goes on meanwhile.</summary>
    public bool MenuOpen { get; private set; }

    /// <summary>True when the window should hold the cursor for mouse look.</summary>
    public bool WantsCursorCaptured => Client is { State: OnlineMatchState.Playing } && !MenuOpen;

    /// <summary>Fed by the window like the offline match's controller: keys, mouse, buttons.</summary>
    public MoverInput Input { get; } = new();

    /// <summary>Degrees of turn per pixel of mouse movement; the same preference as offline.</summary>
    public float Sensitivity { get; set; } = MatchSession.DefaultSensitivity;

    public bool InvertY { get; set; }

    public OnlineMatchClient? Client { get; private set; }

    public static OnlineMatchScreen? Of(World world) => world?.FindFirst<OnlineMatchScreen>();

    protected override void OnFirstFrame()
    {
        Screen = new MatchScreen(Hud);
        // The menu is the offline pause menu; here the match goes on while it is open.
        Hud.ResumeButton.Clicked += () => SetMenu(false);
        Hud.LeaveButton.Clicked += Leave;
        Hud.LobbyButton.Clicked += Leave;
        Hud.SensitivityDown.Clicked += () => ChangeSensitivity(-0.05f);
        Hud.SensitivityUp.Clicked += () => ChangeSensitivity(0.05f);
        Hud.InvertToggle.Changed += SetInvertY;
        var prefs = GameServices.Of(World).Preferences;
        var sensitivity = prefs.GetFloat(MatchSession.SensitivityKey, MatchSession.DefaultSensitivity);
        Sensitivity = sensitivity is > 0f and <= 2f ? sensitivity : MatchSession.DefaultSensitivity;
        InvertY = prefs.GetInt(MatchSession.InvertYKey) == 1;
        Hud.InvertToggle.SetIsOnWithoutNotify(InvertY);
        ShowSensitivity();
        Hud.StatusText.Text = "Asking for a match pass...";
        Screen.Open();
        StartTask(Join());
    }

    private IEnumerator Join()
    {
        var play = OnlinePlay.Of(World);
        var database = vx_DataBase.Instance;
        if (database is not { LocalUser: { } user, isGuest: false })
        {
            BackToLobby(OnlinePlay.GuestMessage);
            yield break;
        }
        string? ticket;
        var matchId = string.Empty;
        if (play.Found is { } found)
        {
            // The lobby's search chose the server and the match, and brought the pass for them.
            play.Found = null;
            (play.Host, play.Port, matchId, ticket) = (found.Host, found.Port, found.MatchId, found.Ticket);
        }
        else if (play.TicketOverride is { } given)
        {
            ticket = given(user.NickName, play.Audience);
        }
        else
        {
            var settings = vx_WardenDataBase.Instance;
            if (settings is null)
            {
                BackToLobby(MessageNoService);
                yield break;
            }
            var exchange = GameServices.Of(World).Http.Post(MatchTicketForms.UrlOf(settings), MatchTicketForms.Ask(user.NickName, settings.SecretKey, database.SessionToken, play.Audience));
            yield return exchange;
            if (exchange.IsNetworkError || exchange.IsHttpError)
            {
                Log.Error(exchange.Error ?? "The match pass request failed.");
                BackToLobby("The account service could not be reached for a match pass.");
                yield break;
            }
            ticket = MatchTicketForms.Read(exchange.Text, out var refusal);
            if (ticket is null)
            {
                BackToLobby(refusal);
                yield break;
            }
        }
        if (string.IsNullOrEmpty(ticket))
        {
            BackToLobby("The account service gave no match pass.");
            yield break;
        }
        Hud.StatusText.Text = $"Joining {play.Host}:{play.Port.ToString(CultureInfo.InvariantCulture)}...";
        Client = new OnlineMatchClient();
        // The hands carry what the server arms players with, so the player's own shots show at once.
        var arsenal = Loadout.OnlineArsenal(Vexa.Template.Weapons.ShippedWeapons.Create(), out var slot);
        Source = new OnlineMatchSource(Client) { Arsenal = arsenal };
        Client.Prediction.Arm(arsenal, slot);
        // Through the client, so a prediction made anew for the welcome's arena is the one asked.
        var client = Client;
        Look.WallAlong = (from, direction, range) => client.Prediction.WallAlong(from, direction, range);
        Client.Connect(play.Host, play.Port, ticket, user.ID, matchId);
    }

    protected override void OnFrame()
    {
        if (Client is not { } client)
            return;
        client.Poll();
        if (Input.PausePressed && client.State != OnlineMatchState.Over)
            SetMenu(!MenuOpen);
        Gather();
        _accumulator = Math.Min(_accumulator + World.Clock.DeltaTime, MatchSimulation.StepSeconds * 8);
        // No input before the first snapshot that shows the player's fighter: the view would turn
        // the fighter to wherever this screen happened to look, not where the server put it.
        var placed = _aimTaken || (client.Latest is { } first && first.TryGet(client.FighterId, out _));
        while (_accumulator >= MatchSimulation.StepSeconds - 1e-6f)
        {
            _accumulator -= MatchSimulation.StepSeconds;
            if (placed)
                client.Step(NextInput());
        }
        switch (client.State)
        {
            case OnlineMatchState.Lost:
                BackToLobby(client.Message);
                return;
            case OnlineMatchState.Over when _leaveAt < 0f:
                _leaveAt = World.Clock.Time + ResultSeconds;
                SetMenu(false);
                ShowSummary(client);
                break;
            case OnlineMatchState.Over when World.Clock.Time >= _leaveAt:
                BackToLobby(null);
                return;
            case OnlineMatchState.Over:
                ShowReturn();
                break;
        }
        Refresh(client);
        PlaceView(client);
    }

    protected override void OnAfterFrame() => Input.EndFrame();

    protected override void OnRemoved()
    {
        Client?.Disconnect();
        Client?.Dispose();
        Client = null;
    }

    public void Leave() => BackToLobby(null);

    private void SetMenu(bool open)
    {
        MenuOpen = open;
        Hud.PausePanel.SetSelfActive(open);
    }

    // The keys of a frame are held for the steps it runs; presses count once. With the menu open
    // the player stands still.
    private void Gather()
    {
        if (MenuOpen)
        {
            Input.Look = default;
            Input.Move = default;
            Input.FireHeld = false;
            Input.FirePressed = false;
            Input.JumpPressed = false;
            return;
        }
        _yaw -= Input.Look.X * Sensitivity;
        _pitch = Math.Clamp(_pitch - (Input.Look.Y * Sensitivity * (InvertY ? -1f : 1f)), -85f, 85f);
        Input.Look = default;
        _jump |= Input.JumpPressed;
        _fire |= Input.FirePressed;
        _reload |= Input.ReloadPressed;
        if (Input.WeaponSlot is >= 1 and <= 9)
            _slot = (byte)Input.WeaponSlot;
    }

    private FighterInput NextInput()
    {
        // Start looking where the server put the fighter, not north.
        if (!_aimTaken && Client?.Latest is { } first && first.TryGet(Client.FighterId, out var self))
        {
            _aimTaken = true;
            _yaw = self.YawDegrees;
            _pitch = 0f;
        }
        var buttons = InputButtons.None;
        if (_jump)
            buttons |= InputButtons.Jump;
        if (Input.FireHeld)
            buttons |= InputButtons.Fire;
        if (_fire)
            buttons |= InputButtons.FirePressed;
        if (_reload)
            buttons |= InputButtons.Reload;
        var input = new FighterInput { MoveX = Input.Move.X, MoveY = Input.Move.Y, Yaw = _yaw, Pitch = _pitch, Buttons = buttons, WeaponSlot = _slot };
        _jump = _fire = _reload = false;
        _slot = 0;
        return input;
    }

    private void Refresh(OnlineMatchClient client)
    {
        if (Source is not { } source)
            return;
        source.Refresh();
        if (client.Welcome is { } welcome && welcome.Arena != _shownArena)
            ShowArena(welcome.Arena);
        if (client.Roster.TryGetValue(client.FighterId, out var me) && me.Team != _shownTeam
            && (me.Team is Team.Team1 or Team.Team2 || (me.Team == Team.None && client.Welcome?.Mode == MatchMode.FreeForAll)))
        {
            _shownTeam = me.Team;
            Hud.ShowPlayerTeam(me.Team);
        }
        // Before the server lets the player in, the board shows who is there.
        Screen.Refresh(source, Input.ScoreboardHeld || client.State == OnlineMatchState.Connecting);
    }

    // The camera at the predicted eyes; the others where the interpolation has them, with plates
    // over the ones in sight (team-mates through walls too, dimmed).
    private void PlaceView(OnlineMatchClient client)
    {
        Body.Position = client.OwnPosition;
        Body.Rotation = WorldAxes.Yaw(_yaw);
        Eyes.LocalPosition = new System.Numerics.Vector3(0f, FighterState.EyeHeight, 0f);
        Eyes.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, _pitch * (MathF.PI / 180f));
        TurnToKiller(client);
        var myTeam = client.Roster.TryGetValue(client.FighterId, out var me) ? me.Team : Team.None;
        Look.OwnTeam = myTeam;
        FighterSnapshot self = default;
        var hasSelf = client.Latest is { } latest && latest.TryGet(client.FighterId, out self);
        Look.ShowOwn(hasSelf, self, client.Prediction, Camera.Position, Camera.Forward);
        Feedback.Take(client.Latest, client.FighterId, World.Clock.Time);
        Feedback.Feedback.Refresh(World.Clock.Time, hasSelf && self.IsAlive, client.Prediction.Spread, client.OwnPosition, _yaw, hasSelf && self.IsProtected);
        foreach (var entry in client.Roster.Values)
        {
            if (entry.FighterId == client.FighterId)
                continue;
            if (client.TryGetOther(entry.FighterId, out var pose))
                Look.ShowOther(entry.FighterId, entry.Team, pose);
            else
                Look.HideOther(entry.FighterId);
        }
        if (Source is { } source)
            Screen.ShowPlates(source, Camera, _lineOfSight ??= client.Prediction.LineOfSight);
    }

    private Func<System.Numerics.Vector3, System.Numerics.Vector3, bool>? _lineOfSight;

    // Down: the view turns to the killer the screen names, as they are drawn now.
    private void TurnToKiller(OnlineMatchClient client)
    {
        var down = client.Latest is { } s && s.TryGet(client.FighterId, out var self) && !self.IsAlive;
        // Back from the dead: look where the server's spawn faces again.
        if (_wasDown && !down)
            _aimTaken = false;
        _wasDown = down;
        if (down && Screen.KillOfOwn is { } kill && client.TryGetOther(kill.KillerId, out var killer))
        {
            var to = killer.Position - client.OwnPosition;
            if (to.LengthSquared() > 0.01f)
                _yaw = FighterState.YawTowards(to);
        }
    }

    // The match server reports the statistics and play time of an online match to the account; the game
    // only credits this device's coins for the score, as after an offline match, and shows the same summary.
    private void ShowSummary(OnlineMatchClient client)
    {
        var has = client.Latest is { } last && last.TryGet(client.FighterId, out _self);
        var (kills, deaths, score) = has ? (_self.Kills, _self.Deaths, _self.Score) : (0, 0, 0);
        var coins = EndOfMatchSummary.EarnedCoins(score, GameSettings.VirtualCoins.CoinScoreValue);
        if (has && vx_DataBase.Instance?.LocalUser is { } user)
            EndOfMatchSummary.ApplyServerReported(user.NickName, score);
        var winner = client.Result is { } result && result.Winner is Team.Team1 or Team.Team2
            ? TeamPalette.GetTeamName(result.Winner)
            : Source is { } source ? MatchScreen.WinnerOf(source) : vx_GameTexts.NoOneWonName;
        Hud.KillCam.Owner.SetSelfActive(false);
        Hud.SummaryText.Text = MatchScreen.SummaryText(kills, deaths, score, LobbyScene.DeviceCoinsCaption, coins, MatchScreen.WinnerLine(winner));
        Hud.SummaryPanel.SetSelfActive(true);
        ShowReturn();
    }

    private void ShowReturn()
    {
        var whole = (int)MathF.Ceiling(Math.Max(0f, _leaveAt - World.Clock.Time));
        if (whole == _lastReturnSeconds)
            return;
        _lastReturnSeconds = whole;
        Hud.ReturnText.Text = $"{vx_GameTexts.FinalOneMatch} {whole.ToString(CultureInfo.InvariantCulture)}";
    }

    private void ChangeSensitivity(float by)
    {
        Sensitivity = Math.Clamp(MathF.Round((Sensitivity + by) * 100f) / 100f, 0.05f, 1f);
        var prefs = GameServices.Of(World).Preferences;
        prefs.SetFloat(MatchSession.SensitivityKey, Sensitivity);
        prefs.SaveIfChanged();
        ShowSensitivity();
    }

    private void SetInvertY(bool on)
    {
        InvertY = on;
        var prefs = GameServices.Of(World).Preferences;
        prefs.SetInt(MatchSession.InvertYKey, on ? 1 : 0);
        prefs.SaveIfChanged();
    }

    private void ShowSensitivity() =>
        Hud.SensitivityText.Text = "Sensitivity " + Sensitivity.ToString("0.00", CultureInfo.InvariantCulture);

    private void BackToLobby(string? message)
    {
        if (message is not null)
        {
            OnlinePlay.Of(World).LastMessage = message;
            Log.Warning("Online match: " + message);
        }
        if (World.Scenes.PendingScene is null)
            World.Scenes.Load(LobbyScene.Name);
    }
}
