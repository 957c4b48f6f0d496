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
/// Runs the player's side of every match in the scene: joins the room in this process (the offline
/// match, no pass needed) or asks the account service for a match pass and connects to a match
/// server, turns the keys and mouse into inputs at 60 steps a second, and shows what the room
/// decides through the one match screen (<see cref="MatchScreen"/> over an
/// <see cref="OnlineMatchSource"/>): one HUD, feed, kill camera, scoreboard, menu and summary.
/// A refusal or a lost connection goes back to the lobby with the reason.
/// </summary>
public sealed class OnlineMatchScreen : Trait
{
    /// <summary>How long the summary shows before the lobby comes back, in every match.</summary>
    public const float ResultSeconds = 8f;
    public const string MessageNoService = "Online play needs the account service; it is not set up.";

    /// <summary>Added when a server named by address alone refused its pass, or the service knows no server of the default name.</summary>
    public const string NameHint = " If the server goes by a fleet name, join it as --join NAME@HOST:PORT.";

    /// <summary>The service's words for a ticket asked to a server name it does not know.</summary>
    public const string UnknownServerWords = "There is no match server of that name on this service.";

    /// <summary>The match server's words for a pass it did not take.</summary>
    public const string BadTicketWords = "Your match pass was refused; sign in again.";

    // The match came from the lobby's search: a join that fails sends the player searching again.
    private bool _fromSearch;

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
    private float _ticketAt;
    private bool _renewing;
    private bool _canRenew;
    private bool _recordAsked;
    private float _renewAfter;

    /// <summary>A match pass older than this is renewed before a rejoin presents it (they live two minutes).</summary>
    public const float TicketRenewSeconds = 60f;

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

    /// <summary>The camera shake on a hit, as offline: the same settings asset.</summary>
    public ShakerPresent HitShake { get; set; } = new();

    /// <summary>The view's bob and foot steps while the player walks, as the weapon bob settings have them.</summary>
    public ViewSway Sway { get; set; } = new();

    /// <summary>How far the hit shake moves the view now.</summary>
    public System.Numerics.Vector3 ShakeOffset { get; private set; }

    private int _hurtsShaken;
    private int _hitsHeard;
    private const float HitVolume = 0.6f;
    private float _shakeStarted = float.NegativeInfinity;

    /// <summary>The time the shells lie by; it stands still while a match in this process is paused.</summary>
    public MatchClock EffectsClock { get; set; } = new();

    /// <summary>Escape opens it: the cursor is let go and the menu shows; a match on a server goes on meanwhile, one in this process stands still.</summary>
    public bool MenuOpen { get; private set; }

    /// <summary>True when the window should hold the cursor for mouse look.</summary>
    public bool WantsCursorCaptured => Client is { State: OnlineMatchState.Playing } && !MenuOpen && !HasLeft;

    /// <summary>The player left from the menu: the summary says so until the lobby comes back.</summary>
    public bool HasLeft { get; private set; }

    /// <summary>Fed by the window like the offline match's controller: keys, mouse, buttons.</summary>
    public MoverInput Input { get; } = new();

    /// <summary>Degrees of turn per pixel of mouse movement; the same preference as offline.</summary>
    public float Sensitivity { get; set; } = MatchScreen.DefaultSensitivity;

    public bool InvertY { get; set; }

    /// <summary>Where the player looks now, in degrees: heading about the up axis, and pitch (up is positive, within ±85°).</summary>
    public float Yaw
    {
        get => _yaw;
        set => _yaw = value;
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, -85f, 85f);
    }

    public OnlineMatchClient? Client { get; private set; }

    /// <summary>The room this match is played in when it runs in this process; none for a match server.</summary>
    public LocalRoom? Room { get; private set; }

    /// <summary>
    /// The end-of-match save of a match played in this process (player name, score, kills, deaths):
    /// no match server reports it, so the game saves the statistics, the play time and the coins itself.
    /// </summary>
    public Action<string, int, int, int> EndHook { get; set; } = SaveToPlayerData;

    /// <summary>The game's end-of-match save: coins to this device, statistics and play time to the account.</summary>
    public static void SaveToPlayerData(string name, int score, int kills, int deaths) => EndOfMatchSummary.Apply(name, score, kills, deaths);

    /// <summary>How long this match's summary shows; the offline match's options may shorten it.</summary>
    public float SummarySeconds { get; set; } = ResultSeconds;

    public static OnlineMatchScreen? Of(World world) => world?.FindFirst<OnlineMatchScreen>();

    protected override void OnFirstFrame()
    {
        Screen = new MatchScreen(Hud);
        // One menu for every match: a room in this process stands still while it is open, a match server's goes on.
        Hud.ResumeButton.Clicked += () => SetMenu(false);
        Hud.LeaveButton.Clicked += Leave;
        Hud.LobbyButton.Clicked += Leave;
        Hud.SensitivityDown.Clicked += () => ChangeSensitivity(-0.05f);
        Hud.SensitivityUp.Clicked += () => ChangeSensitivity(0.05f);
        Hud.InvertToggle.Changed += SetInvertY;
        var prefs = GameServices.Of(World).Preferences;
        var sensitivity = prefs.GetFloat(MatchScreen.SensitivityKey, MatchScreen.DefaultSensitivity);
        Sensitivity = sensitivity is > 0f and <= 2f ? sensitivity : MatchScreen.DefaultSensitivity;
        InvertY = prefs.GetInt(MatchScreen.InvertYKey) == 1;
        Hud.InvertToggle.SetIsOnWithoutNotify(InvertY);
        ShowSensitivity();
        Hud.StatusText.Text = "Asking for a match pass...";
        Screen.Open();
        StartTask(Join());
    }

    private IEnumerator Join()
    {
        var play = OnlinePlay.Of(World);
        if (play.Local is { } local)
        {
            play.Local = null;
            JoinLocal(local);
            yield break;
        }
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
            _fromSearch = true;
            (play.Host, play.Port, matchId, ticket) = (found.Host, found.Port, found.MatchId, found.Ticket);
        }
        else
        {
            var asking = new TicketAsk();
            yield return AskTicket(user.NickName, play, asking);
            if (asking.Refusal is { } refusal)
            {
                BackToLobby(!play.AudienceNamed && refusal == UnknownServerWords ? refusal + NameHint : refusal);
                yield break;
            }
            ticket = asking.Ticket;
            _canRenew = true;
        }
        if (string.IsNullOrEmpty(ticket))
        {
            BackToLobby("The account service gave no match pass.");
            yield break;
        }
        _ticketAt = World.Clock.Time;
        Hud.StatusText.Text = $"Joining {play.Host}:{play.Port.ToString(CultureInfo.InvariantCulture)}...";
        Client = new OnlineMatchClient();
        // The hands carry what the server arms players with, so the player's own shots show at once.
        var arsenal = Loadout.OnlineArsenal(Vexa.Template.Weapons.ShippedWeapons.Create(), out var slot);
        Source = new OnlineMatchSource(Client) { Arsenal = arsenal };
        Client.Prediction.Arm(arsenal, slot);
        // Through the client, so a prediction made anew for the welcome's arena is the one asked.
        AimAtWalls(Client);
        Client.Connect(play.Host, play.Port, ticket, user.ID, matchId);
    }

    // A room in this process: joined with its own pass, no account service asked, guests welcome.
    private void JoinLocal(LocalRoom local)
    {
        Room = local;
        SummarySeconds = MatchOptions.Of(World).SummarySeconds;
        local.Ended += (name, figures) => SaveLocal(name, figures.Score, figures.Kills, figures.Deaths);
        Hud.StatusText.Text = "Joining the match...";
        Client = new OnlineMatchClient(local.Connector());
        // The hands carry what the room arms the player with: the weapons they own on this device.
        var arsenal = Loadout.OnlineArsenal(local.Weapons, out var slot);
        Source = new OnlineMatchSource(Client) { Arsenal = arsenal, OverNetwork = false };
        Client.Prediction.Arm(arsenal, slot);
        AimAtWalls(Client);
        Client.Connect(local.Address, local.Port, local.Pass, vx_DataBase.Instance is { LocalUser: { } user, isGuest: false } ? user.ID : 0);
        // Play time runs from the start of the match, as the end's save expects.
        vx_DataBase.Instance?.RecordTime();
        // The join is answered within the room's first step.
        local.Step();
        Client.Poll();
    }

    private void AimAtWalls(OnlineMatchClient client) =>
        Look.WallHit = (from, along, range) => (client.Prediction.WallHit(from, along, range, out var normal), normal);

    private void SaveLocal(string name, int score, int kills, int deaths)
    {
        try
        {
            EndHook(name, score, kills, deaths);
        }
        catch (Exception ex)
        {
            Log.Error($"Saving the match result failed: {ex.Message}");
        }
    }

    private sealed class TicketAsk
    {
        public string? Ticket { get; set; }

        public string? Refusal { get; set; }
    }

    // A match pass for the server the player plays on: from the test's hand, or from the account service.
    private IEnumerator AskTicket(string nick, OnlinePlay play, TicketAsk into)
    {
        if (play.TicketOverride is { } given)
        {
            into.Ticket = given(nick, play.Audience);
            yield break;
        }
        var settings = vx_WardenDataBase.Instance;
        if (settings is null)
        {
            into.Refusal = MessageNoService;
            yield break;
        }
        var exchange = GameServices.Of(World).Http.Post(MatchTicketForms.UrlOf(settings), MatchTicketForms.Ask(nick, settings.SecretKey, vx_DataBase.Instance?.SessionToken ?? string.Empty, play.Audience));
        yield return exchange;
        if (exchange.IsNetworkError || exchange.IsHttpError)
        {
            Log.Error(exchange.Error ?? "The match pass request failed.");
            into.Refusal = "The account service could not be reached for a match pass.";
            yield break;
        }
        into.Ticket = MatchTicketForms.Read(exchange.Text, out var refusal);
        if (into.Ticket is null)
            into.Refusal = refusal;
    }

    // Rejoining after a drop with a pass near its end: a fresh one, so the server takes it. A pass the
    // lobby's search brought cannot be renewed here; it is presented as it is.
    private IEnumerator RenewTicket(OnlineMatchClient client)
    {
        _renewing = true;
        var asking = new TicketAsk();
        if (vx_DataBase.Instance?.LocalUser is { } user)
            yield return AskTicket(user.NickName, OnlinePlay.Of(World), asking);
        _renewing = false;
        if (!string.IsNullOrEmpty(asking.Ticket))
        {
            client.Ticket = asking.Ticket;
            _ticketAt = World.Clock.Time;
            client.HoldRejoin = false;
        }
        else
        {
            // The service may be behind the same dead link: asked again shortly, while the place is kept.
            _renewAfter = World.Clock.Time + 2f;
            Log.Warning("Online match: no fresh match pass for the rejoin: " + (asking.Refusal ?? "none given"));
        }
    }

    protected override void OnFrame()
    {
        if (HasLeft)
        {
            if (World.Clock.Time >= _leaveAt)
                BackToLobby(null);
            else
                ShowReturn();
            return;
        }
        if (Client is not { } client)
            return;
        client.Poll();
        if (client.IsRejoining && _canRenew && !_renewing && World.Clock.Time - _ticketAt > TicketRenewSeconds && World.Clock.Time >= _renewAfter)
        {
            // The old pass would be refused: the rejoin waits for the fresh one.
            client.HoldRejoin = true;
            _renewing = true;
            StartTask(RenewTicket(client));
        }
        if (Input.PausePressed && client.State != OnlineMatchState.Over)
            SetMenu(!MenuOpen);
        Gather();
        // A match in this process stands still while its menu is open: no step of the room, none of the client.
        var paused = Room is { Paused: true };
        EffectsClock.Advance(World.Clock.DeltaTime);
        if (!paused)
            _accumulator = Math.Min(_accumulator + World.Clock.DeltaTime, MatchSimulation.StepSeconds * 8);
        // No input before the first snapshot that shows the player's fighter: the view would turn
        // the fighter to wherever this screen happened to look, not where the server put it.
        var placed = _aimTaken || (client.Latest is { } first && first.TryGet(client.FighterId, out _));
        while (_accumulator >= MatchSimulation.StepSeconds - 1e-6f)
        {
            _accumulator -= MatchSimulation.StepSeconds;
            if (placed)
                client.Step(NextInput());
            if (Room is { } room)
            {
                // The input reaches the room, the room steps, and its snapshot is back: zero delay.
                room.Step();
                client.Poll();
            }
        }
        switch (client.State)
        {
            case OnlineMatchState.Lost when _fromSearch && client.Welcome is null:
                SearchAgainOrStop(client.Message);
                return;
            case OnlineMatchState.Lost:
                BackToLobby(!_fromSearch && !OnlinePlay.Of(World).AudienceNamed && client.Welcome is null && client.Message == BadTicketWords
                    ? client.Message + NameHint
                    : client.Message);
                return;
            case OnlineMatchState.Playing when _fromSearch:
                OnlinePlay.Of(World).FailedJoinsInRow = 0;
                break;
            case OnlineMatchState.Over when _leaveAt < 0f:
                _leaveAt = World.Clock.Time + SummarySeconds;
                SetMenu(false);
                ShowSummary(client, null);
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
        Room?.Dispose();
        Room = null;
    }

    /// <summary>
    /// The menu's Leave: out of a match under way the place is given up at once (a match in this
    /// process ends, and what the player did so far is saved, once) and the summary says the player
    /// left, as offline, before the lobby comes back; otherwise straight to the lobby.
    /// </summary>
    public void Leave()
    {
        if (HasLeft || Client is not { State: OnlineMatchState.Playing } client)
        {
            Room?.End();
            BackToLobby(null);
            return;
        }
        HasLeft = true;
        SetMenu(false);
        _leaveAt = World.Clock.Time + SummarySeconds;
        if (Room is { } room)
        {
            room.End();
            room.Paused = true;
        }
        ShowSummary(client, MatchScreen.LeftMatchText);
        if (Room is null)
            client.Disconnect();
    }

    private void SetMenu(bool open)
    {
        MenuOpen = open;
        Hud.PausePanel.SetSelfActive(open);
        if (Room is not { } room)
            return;
        room.Paused = open;
        if (open)
            EffectsClock.Stop();
        else
            EffectsClock.Start();
        // The bullet holes run on the world's clock; their time stands still with the room's.
        World.FindAll(_decals);
        foreach (var decal in _decals)
        {
            if (open)
                decal.Hold();
            else
                decal.Resume();
        }
        _decals.Clear();
    }

    private readonly List<DecalDestroyer> _decals = [];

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
        else if (Input.WeaponCycle != 0 && Source is { Arsenal.Count: > 1 } source && Client is { } client)
        {
            // The wheel steps on from the gun in hand (or the one just asked for), round both ways.
            var count = Math.Min(source.Arsenal.Count, 9);
            var from = _slot >= 1 ? _slot - 1 : client.Prediction.Slot;
            _slot = (byte)((((from + Input.WeaponCycle) % count) + count) % count + 1);
        }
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
        // Hurt by another fighter: the view shakes as offline, on the time that stops with a paused room.
        if (Feedback.Hurts != _hurtsShaken)
        {
            _hurtsShaken = Feedback.Hurts;
            _shakeStarted = EffectsClock.Time;
        }
        ShakeOffset = ViewSway.ShakeAt(HitShake, EffectsClock.Time - _shakeStarted);
        var up = client.Latest is { } now && now.TryGet(client.FighterId, out var own) && own.IsAlive;
        Sway.Advance(EffectsClock.DeltaTime, client.OwnPosition, client.Prediction.Velocity, client.Prediction.IsGrounded, up);
        Eyes.LocalPosition = new System.Numerics.Vector3(0f, FighterState.EyeHeight, 0f) + ShakeOffset + Sway.BobOffset;
        Eyes.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, _pitch * (MathF.PI / 180f));
        TurnToKiller(client);
        var myTeam = client.Roster.TryGetValue(client.FighterId, out var me) ? me.Team : Team.None;
        Look.Mode = client.Welcome?.Mode ?? MatchMode.TeamMatch;
        Look.OwnTeam = myTeam;
        Look.Advance(EffectsClock.DeltaTime);
        FighterSnapshot self = default;
        var hasSelf = client.Latest is { } latest && latest.TryGet(client.FighterId, out self);
        Look.ShowOwn(hasSelf, self, client.Prediction, Camera.Position, Camera.Forward);
        Feedback.Take(client.Latest, client.FighterId, World.Clock.Time);
        if (Feedback.Hits != _hitsHeard)
        {
            // A tick for the player's own shot that landed, as the server saw it.
            _hitsHeard = Feedback.Hits;
            Look.Sounds.PlayOnceAt(Look.SoundSet.Hit, Camera.Position, HitVolume);
        }
        Feedback.Feedback.Refresh(World.Clock.Time, hasSelf && self.IsAlive, client.Prediction.Spread, client.OwnPosition, _yaw, hasSelf && self.IsProtected);
        foreach (var entry in client.RosterEntries)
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
    private void ShowSummary(OnlineMatchClient client, string? ending)
    {
        var has = client.Latest is { } last && last.TryGet(client.FighterId, out _self);
        var (kills, deaths, score) = has ? (_self.Kills, _self.Deaths, _self.Score) : (0, 0, 0);
        var coins = EndOfMatchSummary.EarnedCoins(score, GameSettings.VirtualCoins.CoinScoreValue);
        // A match in this process credited the coins with the rest of its save.
        if (has && Room is null && vx_DataBase.Instance?.LocalUser is { } user)
            EndOfMatchSummary.ApplyServerReported(user.NickName, score);
        var winner = client.Result is { } result && result.Winner is Team.Team1 or Team.Team2
            ? TeamPalette.GetTeamName(result.Winner)
            : Source is { } source ? MatchScreen.WinnerOf(source) : vx_GameTexts.NoOneWonName;
        Hud.KillCam.Owner.SetSelfActive(false);
        Hud.SummaryText.Text = MatchScreen.SummaryText(kills, deaths, score, LobbyScene.DeviceCoinsCaption, coins,
            ending ?? (HasLeft ? MatchScreen.LeftMatchText : MatchScreen.WinnerLine(winner)));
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
        prefs.SetFloat(MatchScreen.SensitivityKey, Sensitivity);
        prefs.SaveIfChanged();
        ShowSensitivity();
    }

    private void SetInvertY(bool on)
    {
        InvertY = on;
        var prefs = GameServices.Of(World).Preferences;
        prefs.SetInt(MatchScreen.InvertYKey, on ? 1 : 0);
        prefs.SaveIfChanged();
    }

    private void ShowSensitivity() =>
        Hud.SensitivityText.Text = "Sensitivity " + Sensitivity.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The server the search named did not let the player in (gone, full, shutting down): back to the lobby,
    /// which searches again by itself, a couple of times, saying so. The service counts the failed join
    /// against that server and sends the player elsewhere when it can.
    /// </summary>
    private void SearchAgainOrStop(string why)
    {
        var play = OnlinePlay.Of(World);
        _fromSearch = false;
        var tries = ++play.FailedJoinsInRow;
        if (tries > OnlinePlay.SearchesAfterFailedJoin)
        {
            play.FailedJoinsInRow = 0;
            BackToLobby(why);
            return;
        }
        Log.Warning($"Online match: the join failed ({why}); searching again, {tries} of {OnlinePlay.SearchesAfterFailedJoin}.");
        play.SearchAgainNote = $"{why} Searching again ({tries} of {OnlinePlay.SearchesAfterFailedJoin})…";
        BackToLobby(null);
    }

    private void BackToLobby(string? message)
    {
        // The match server reports what the player did to the account; the lobby's panel shows
        // the service's figures, not the ones read at sign-in.
        if (Client?.Welcome is not null && !_recordAsked)
        {
            _recordAsked = true;
            vx_DataBase.Instance?.RefreshRecord();
        }
        if (message is not null)
        {
            OnlinePlay.Of(World).LastMessage = message;
            Log.Warning("Online match: " + message);
        }
        if (World.Scenes.PendingScene is null)
            World.Scenes.Load(LobbyScene.Name);
    }
}
