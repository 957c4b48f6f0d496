using System.Collections;
using System.Globalization;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Spatial;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Data;
using Vexa.Game.Match.Play;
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
/// server decides. A refusal or a lost connection goes back to the lobby with the reason.
/// </summary>
public sealed class OnlineMatchScreen : Trait
{
    public const int KillFeedLines = 5;
    public const float ResultSeconds = 5f;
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
    private const string FellText = "You fell";

    private bool _wasDown;
    private KillNotice? _shownKill;
    private int _shownHealth = -1;
    private readonly List<NamePlateView> _plates = [];
    private string _shownTeam1 = string.Empty;
    private string _shownTeam2 = string.Empty;
    private int _shownKills = -1;
    private IReadOnlyList<WeaponStats> _arsenal = [];
    private FighterSnapshot _self;
    private (int Health, int Slot, int Magazine, int Reserve, bool Reloading) _shownVitals = (-2, -2, -2, -2, false);
    private (OnlineMatchState, string?, Team?, Team?) _shownStatus = (OnlineMatchState.Lost, "?", null, null);
    private (int, int) _shownNetwork = (-1, -1);
    private (int, int) _shownScore = (-1, -1);

    public UiText StatusText { get; set; } = null!;

    public UiText NetworkText { get; set; } = null!;

    public UiText ScoreText { get; set; } = null!;

    /// <summary>The places of the first side: name, kills/deaths, and whether a player or a bot holds it.</summary>
    public UiText Team1Text { get; set; } = null!;

    public UiText Team2Text { get; set; } = null!;

    public UiText KillFeedText { get; set; } = null!;

    /// <summary>The player's health, weapon and ammunition as the server last sent them.</summary>
    public UiText HealthText { get; set; } = null!;

    public UiImage HealthBar { get; set; } = null!;

    public UiText WeaponText { get; set; } = null!;

    public UiText AmmoText { get; set; } = null!;

    public vx_KillCamUI KillCam { get; set; } = null!;

    /// <summary>The panel's line below the gun: how the player fell when no killer is named.</summary>
    public UiText KillCamFooter { get; set; } = null!;

    /// <summary>The board of both sides and the Leave button: open before the match and while Escape's menu is.</summary>
    public SceneObject Board { get; set; } = null!;

    public SceneObject PlateLayer { get; set; } = null!;

    /// <summary>The crosshair opened by the predicted hands' spread, and the server's news of hits, kills, hurts and protection.</summary>
    public OwnFeedbackReader Feedback { get; set; } = null!;

    public vx_NamePlateStyle PlateStyle { get; set; } = new();

    /// <summary>The player's body (turned by heading) and eyes (tilted by pitch) that the camera sits in.</summary>
    public Placement Body { get; set; } = null!;

    public Placement Eyes { get; set; } = null!;

    public ViewCamera Camera { get; set; } = null!;

    /// <summary>The bodies, the weapon in hand, the streaks and the shot sounds.</summary>
    public OnlineMatchLook Look { get; set; } = null!;

    /// <summary>Escape opens it: the cursor is let go and the board shows.</summary>
    public bool MenuOpen { get; private set; }

    /// <summary>True when the window should hold the cursor for mouse look.</summary>
    public bool WantsCursorCaptured => Client is { State: OnlineMatchState.Playing } && !MenuOpen;

    /// <summary>Fed by the window like the offline match's controller: keys, mouse, buttons.</summary>
    public MoverInput Input { get; } = new();

    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float Sensitivity { get; set; } = 0.15f;

    public OnlineMatchClient? Client { get; private set; }

    public static OnlineMatchScreen? Of(World world) => world?.FindFirst<OnlineMatchScreen>();

    protected override void OnFirstFrame() => StartTask(Join());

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
            _fromSearch = true;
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
                BackToLobby(!play.AudienceNamed && refusal == UnknownServerWords ? refusal + NameHint : refusal);
                yield break;
            }
        }
        if (string.IsNullOrEmpty(ticket))
        {
            BackToLobby("The account service gave no match pass.");
            yield break;
        }
        StatusText.Text = $"Joining {play.Host}:{play.Port.ToString(CultureInfo.InvariantCulture)}...";
        Client = new OnlineMatchClient();
        // The hands carry what the server arms players with, so the player's own shots show at once.
        var arsenal = Loadout.OnlineArsenal(Vexa.Template.Weapons.ShippedWeapons.Create(), out var slot);
        _arsenal = arsenal;
        Client.Prediction.Arm(arsenal, slot);
        Look.WallAlong = Client.Prediction.WallAlong;
        Client.Connect(play.Host, play.Port, ticket, user.ID, matchId);
    }

    protected override void OnFrame()
    {
        if (Client is not { } client)
            return;
        client.Poll();
        if (Input.PausePressed)
            MenuOpen = !MenuOpen;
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
                _leaveAt = World.Clock.Time + ResultSeconds;
                CreditCoins(client);
                break;
            case OnlineMatchState.Over when World.Clock.Time >= _leaveAt:
                BackToLobby(null);
                return;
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
        _pitch = Math.Clamp(_pitch - (Input.Look.Y * Sensitivity), -85f, 85f);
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

    // Texts are made only when what they say changes, so a quiet frame makes no strings.
    private void Refresh(OnlineMatchClient client)
    {
        var latest = client.Latest;
        client.Roster.TryGetValue(client.FighterId, out var me);
        var status = (client.State, me?.Name, me?.Team, client.Result?.Winner);
        if (status != _shownStatus)
        {
            _shownStatus = status;
            StatusText.Text = client.State switch
            {
                OnlineMatchState.Connecting => "Joining the match...",
                OnlineMatchState.Over when client.Result is { } r => $"Match over: {TeamPalette.GetTeamName(r.Winner)} wins",
                _ when me is not null => $"Playing as {me.Name} for {TeamPalette.GetTeamName(me.Team)}",
                _ => "In the match",
            };
        }
        var network = (client.LatencyMs, (int)MathF.Round(client.PacketLossPercent * 10f));
        if (network != _shownNetwork)
        {
            _shownNetwork = network;
            NetworkText.Text = string.Create(CultureInfo.InvariantCulture, $"Latency {client.LatencyMs} ms   Loss {client.PacketLossPercent:F1} %");
        }
        if (latest is not null && (latest.Team1Score, latest.Team2Score) != _shownScore)
        {
            _shownScore = (latest.Team1Score, latest.Team2Score);
            ScoreText.Text = string.Create(CultureInfo.InvariantCulture, $"{TeamPalette.GetTeamName(Team.Team1)} {latest.Team1Score}  :  {latest.Team2Score} {TeamPalette.GetTeamName(Team.Team2)}");
        }
        ShowVitals(latest);
        var team1 = RosterLines(client, Team.Team1);
        if (team1 != _shownTeam1)
        {
            _shownTeam1 = team1;
            Team1Text.Text = team1;
        }
        var team2 = RosterLines(client, Team.Team2);
        if (team2 != _shownTeam2)
        {
            _shownTeam2 = team2;
            Team2Text.Text = team2;
        }
        if (client.Kills.Count != _shownKills)
        {
            _shownKills = client.Kills.Count;
            var lines = new StringBuilder();
            for (var i = Math.Max(0, client.Kills.Count - KillFeedLines); i < client.Kills.Count; i++)
            {
                var k = client.Kills[i];
                lines.Append(k.KillerId < 0 ? k.VictimName + " fell" : $"{k.KillerName} killed {k.VictimName}{(k.HeadShot ? " (head shot)" : string.Empty)}").Append('\n');
            }
            KillFeedText.Text = lines.ToString().TrimEnd('\n');
        }
    }

    // The camera at the predicted eyes; the others where the interpolation has them, with plates
    // over the ones in sight (team-mates through walls too, dimmed).
    private void PlaceView(OnlineMatchClient client)
    {
        Board.SetSelfActive(MenuOpen || client.State != OnlineMatchState.Playing || Input.ScoreboardHeld);
        Body.Position = client.OwnPosition;
        Body.Rotation = WorldAxes.Yaw(_yaw);
        Eyes.LocalPosition = new System.Numerics.Vector3(0f, FighterState.EyeHeight, 0f);
        Eyes.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, _pitch * (MathF.PI / 180f));
        ShowKiller(client);
        var myTeam = client.Roster.TryGetValue(client.FighterId, out var me) ? me.Team : Team.None;
        Look.OwnTeam = myTeam;
        FighterSnapshot self = default;
        var hasSelf = client.Latest is { } latest && latest.TryGet(client.FighterId, out self);
        Look.ShowOwn(hasSelf, self, client.Prediction, Camera.Position, Camera.Forward);
        Feedback.Take(client.Latest, client.FighterId, World.Clock.Time);
        Feedback.Feedback.Refresh(World.Clock.Time, hasSelf && self.IsAlive, client.Prediction.Spread, client.OwnPosition, _yaw, hasSelf && self.IsProtected);
        var plate = 0;
        foreach (var entry in client.Roster.Values)
        {
            if (entry.FighterId == client.FighterId)
                continue;
            if (!client.TryGetOther(entry.FighterId, out var pose))
            {
                Look.HideOther(entry.FighterId);
                continue;
            }
            Look.ShowOther(entry.FighterId, entry.Team, pose);
            if (!pose.IsAlive)
                continue;
            var head = pose.Position + new System.Numerics.Vector3(0f, 2.1f, 0f);
            var seen = client.Prediction.LineOfSight(Camera.Position, head - new System.Numerics.Vector3(0f, 0.4f, 0f));
            var mate = entry.Team == myTeam;
            if ((!seen && !mate) || Camera.WorldToScreen(head, 1280f, 720f) is not { } screen)
                continue;
            while (_plates.Count <= plate)
                _plates.Add(NamePlateView.Build(PlateLayer, _plates.Count, PlateStyle));
            _plates[plate++].Show(screen, entry.Name, pose.Values.Health / FighterState.DefaultMaxHealth,
                System.Numerics.Vector3.Distance(head, Camera.Position), TeamPalette.GetTeamColor(entry.Team, seen ? 1f : 0.45f), dimmed: !seen, shielded: pose.Values.IsProtected);
        }
        for (; plate < _plates.Count; plate++)
            _plates[plate].Hide();
    }

    // Down: the last kill of the player names the killer; the view turns to them as they are drawn now.
    private void ShowKiller(OnlineMatchClient client)
    {
        var down = client.Latest is { } s && s.TryGet(client.FighterId, out var self) && !self.IsAlive;
        // Back from the dead: look where the server's spawn faces again.
        if (_wasDown && !down)
            _aimTaken = false;
        _wasDown = down;
        var kill = down ? client.Kills.LastOrDefault(k => k.VictimId == client.FighterId) : null;
        KillCam.Owner.SetSelfActive(down);
        if (!down)
        {
            _shownKill = null;
            return;
        }
        if (kill is null || kill.KillerId < 0)
        {
            if (KillCamFooter.Text != FellText)
            {
                KillCam.KillCamSpectatingText!.Text = string.Empty;
                KillCam.KillerNameText!.Text = string.Empty;
                KillCam.KillerHealthText!.Text = string.Empty;
                KillCam.GunNameText!.Text = string.Empty;
                KillCamFooter.Text = FellText;
            }
            return;
        }
        if (!ReferenceEquals(kill, _shownKill))
        {
            _shownKill = kill;
            _shownHealth = -1;
            KillCam.Show(kill.KillerName, kill.GunId);
            KillCamFooter.Text = string.Empty;
        }
        var health = client.TryGetOther(kill.KillerId, out var killer) ? killer.Values.Health : 0;
        // The panel finds no health in an online match (the server holds it); the last snapshot has it.
        if (health != _shownHealth)
        {
            _shownHealth = health;
            KillCam.KillerHealthText!.Text = string.Create(CultureInfo.InvariantCulture, $"HEALTH: {health}");
        }
        if (client.TryGetOther(kill.KillerId, out killer))
        {
            var to = killer.Position - client.OwnPosition;
            if (to.LengthSquared() > 0.01f)
                _yaw = FighterState.YawTowards(to);
        }
    }

    private void ShowVitals(MatchSnapshot? latest)
    {
        var hasSelf = latest is not null && Client is { } client && latest.TryGet(client.FighterId, out _self);
        var vitals = hasSelf
            ? (_self.IsAlive ? _self.Health : 0, _self.Slot, _self.Magazine, _self.Reserve, (_self.Flags & FighterFlags.Reloading) != 0)
            : (-1, -1, -1, -1, false);
        if (vitals == _shownVitals)
            return;
        var slotChanged = vitals.Item2 != _shownVitals.Item2;
        _shownVitals = vitals;
        if (!hasSelf)
        {
            HealthText.Text = string.Empty;
            AmmoText.Text = string.Empty;
            WeaponText.Text = string.Empty;
            HealthBar.FillAmount = 0f;
            return;
        }
        HealthText.Text = vitals.Item1.ToString(CultureInfo.InvariantCulture);
        HealthBar.FillAmount = Math.Clamp(vitals.Item1 / FighterState.DefaultMaxHealth, 0f, 1f);
        var gun = vitals.Item2 >= 0 && vitals.Item2 < _arsenal.Count ? _arsenal[vitals.Item2] : null;
        if (slotChanged)
            WeaponText.Text = gun?.Name ?? string.Empty;
        AmmoText.Text = vitals.Item5 ? "RELOADING"
            : gun is { IsMelee: true } ? "-"
            : string.Create(CultureInfo.InvariantCulture, $"{vitals.Item3} / {vitals.Item4}");
    }

    private static string RosterLines(OnlineMatchClient client, Team team)
    {
        var text = new StringBuilder(TeamPalette.GetTeamName(team)).Append('\n');
        foreach (var entry in client.Roster.Values.Where(e => e.Team == team).OrderBy(e => e.FighterId))
        {
            var stats = client.Latest is { } s && s.TryGet(entry.FighterId, out var f) ? $"{f.Kills}/{f.Deaths}" : "-";
            var who = entry.IsBot ? "bot" : entry.IsConnected ? "player" : "away";
            text.Append(entry.Name)
                .Append("  ").Append(stats).Append("  ").Append(who).Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }

    // The match server reports the statistics and play time of an online match to the account; the game
    // only credits this device's coins for the score, as after an offline match.
    private static void CreditCoins(OnlineMatchClient client)
    {
        if (client.Latest is { } last && last.TryGet(client.FighterId, out var self) && vx_DataBase.Instance?.LocalUser is { } user)
            EndOfMatchSummary.ApplyServerReported(user.NickName, self.Score);
    }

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
        if (message is not null)
        {
            OnlinePlay.Of(World).LastMessage = message;
            Log.Warning("Online match: " + message);
        }
        if (World.Scenes.PendingScene is null)
            World.Scenes.Load(LobbyScene.Name);
    }
}
