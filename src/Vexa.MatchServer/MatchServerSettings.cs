using System.ComponentModel;
using System.Net;
using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;

namespace Vexa.MatchServer;

/// <summary>
/// The operator's settings of a match server, loaded by name "MatchServer" (shipped file, the
/// config folder's override, then <c>VEXA_MatchServer__Field</c> variables).
/// </summary>
public sealed class MatchServerSettings
{
    public const string AssetName = "MatchServer";

    /// <summary>UDP port; 0 takes a free one (tests, the in-game host).</summary>
    public int Port { get; set; } = 7777;

    /// <summary>Address to listen on. Loopback unless the operator opens it to the network.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>The name match tickets must be made out to; the client asks the account service for a ticket to this name.</summary>
    public string Audience { get; set; } = "vexa-match";

    /// <summary>Where this server stands ("eu", "us-east"): players are sent to the nearest region with room,
    /// by the round trips their games measure to one server of each.</summary>
    public string Region { get; set; } = Vexa.Protocol.MatchRegions.DefaultRegion;

    /// <summary>The account service's match ticket public key (SubjectPublicKeyInfo, base64 or PEM). Without it nobody can join.</summary>
    public string TicketPublicKey { get; set; } = "";

    public int MaxMatches { get; set; } = 8;

    public int MaxPlayersPerMatch { get; set; } = 16;

    /// <summary>Places a side has; bots take the ones no player holds.</summary>
    public int FightersPerTeam { get; set; } = 12;

    /// <summary>Simulation steps a second. The match is written for 60; other values are refused at start.</summary>
    public int TickRate { get; set; } = 60;

    public int SnapshotsPerSecond { get; set; } = 20;

    /// <summary>How far back the server rewinds hit boxes for a lagging shooter, at most.</summary>
    public int MaxRewindMs { get; set; } = 400;

    /// <summary>Delay the clients draw other fighters at; sent to each client on join.</summary>
    public int InterpolationMs { get; set; } = 100;

    /// <summary>How long a dropped player's place is kept for them.</summary>
    public int RejoinSeconds { get; set; } = 15;

    /// <summary>Packets a second one client may send before it is cut off; a client sends 60.</summary>
    public int MaxPacketsPerSecond { get; set; } = 240;

    public float MatchSeconds { get; set; } = 600f;

    /// <summary>The score that ends a match early; unset (or 0), the one that fits <see cref="FightersPerTeam"/> and <see cref="MatchSeconds"/>.</summary>
    public int ScoreLimit
    {
        get => _scoreLimit > 0 ? _scoreLimit : MatchLimits.FitScoreLimit(FightersPerTeam, MatchSeconds, MatchLimits.ShippedScorePerKill);
        set => _scoreLimit = value;
    }

    private int _scoreLimit;

    public int Seed { get; set; } = 1;

    /// <summary>The arenas the server's matches take in turn, by name ("yard", "halls").</summary>
    public List<string> Arenas { get; set; } = [.. ArenaLayout.Names];

    /// <summary>The modes the matches take in turn after each round of the arenas ("TeamMatch", "FreeForAll").</summary>
    public List<string> Modes { get; set; } = [nameof(MatchMode.TeamMatch)];

    /// <summary>The account service this server beats to and reports to; empty: a lone server that registers nowhere.</summary>
    public string AccountServiceUrl { get; set; } = "";

    /// <summary>This server's own key, which the account service holds under <see cref="Audience"/>. A secret:
    /// never the game's shared secret, never logged (settings reports show only whether it is set).</summary>
    [PasswordPropertyText(true)]
    public string FleetKey { get; set; } = "";

    /// <summary>The address players are sent to (what they can reach); empty: <see cref="BindAddress"/>.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>The game version this server plays; players of another version are not sent here. By
    /// default the version the game ships as.</summary>
    public string GameVersion { get; set; } = ShippedGameVersion;

    /// <summary>The version in the game's shipped settings; a test holds the two the same.</summary>
    public const string ShippedGameVersion = "1.0.0";

    /// <summary>Tries of a match report before it is given up (and written to the log whole, to be applied by hand).</summary>
    public int ReportAttempts { get; set; } = 8;

    /// <summary>Wait before the first retry of a report; it doubles each time, to 30 s at most.</summary>
    public double ReportRetrySeconds { get; set; } = 1;

    /// <summary>On a stop, how long running matches may play on (with no one new let in) before the server closes.</summary>
    public double DrainSeconds { get; set; } = 20;

    /// <summary>The longest a ticket may last from the moment it is shown: the service makes them for two
    /// minutes, so one made for longer did not come from it as it is set up.</summary>
    public int MaxTicketSeconds { get; set; } = 120;

    /// <summary>The smallest fleet key taken, as the account service takes them.</summary>
    public const int MinFleetKeyLength = 16;

    /// <summary>Where players are sent: the public address, else the one the server listens on.</summary>
    public string AdvertisedAddress => string.IsNullOrWhiteSpace(PublicAddress) ? BindAddress : PublicAddress.Trim();

    /// <summary>The first problem with these values, or null when they can run.</summary>
    public string? Problem()
    {
        if (TickRate != MatchSimulation.StepsPerSecond)
            return $"TickRate must be {MatchSimulation.StepsPerSecond}: the match is played in steps of 1/60 s.";
        if (SnapshotsPerSecond is < 1 or > 60 || TickRate % SnapshotsPerSecond != 0)
            return "SnapshotsPerSecond must divide the tick rate (10, 12, 15, 20, 30 or 60).";
        if (MaxMatches < 1 || MaxPlayersPerMatch < 1 || FightersPerTeam < 1)
            return "MaxMatches, MaxPlayersPerMatch and FightersPerTeam must be at least 1.";
        if (MaxPlayersPerMatch > FightersPerTeam * 2)
            return "MaxPlayersPerMatch cannot exceed the places of both teams (FightersPerTeam × 2).";
        if (FightersPerTeam * 2 > SnapshotCodec.MaxFighters)
            return $"FightersPerTeam can be at most {SnapshotCodec.MaxFighters / 2}.";
        if (Port is < 0 or > 65535)
            return "Port must be 0 to 65535.";
        if (MaxPacketsPerSecond < TickRate)
            return "MaxPacketsPerSecond must be at least the tick rate.";
        if (MaxTicketSeconds < 1)
            return "MaxTicketSeconds must be at least 1.";
        if (Arenas is not { Count: > 0 } || Arenas.Exists(a => ArenaLayout.ByName(a) is null))
            return $"Arenas must name at least one arena, each one of: {string.Join(", ", ArenaLayout.Names)}.";
        if (!Vexa.Protocol.MatchRegions.IsName(Region))
            return $"Region must be 1 to {Vexa.Protocol.MatchRegions.MaxNameLength} lower-case letters, digits and dashes, such as \"eu\" or \"us-east\".";
        if (Modes is not { Count: > 0 } || Modes.Exists(m => ModeNamed(m) is null))
            return $"Modes must name at least one mode, each one of: {string.Join(", ", Enum.GetNames<MatchMode>())}.";
        return FleetProblem();
    }

    private string? FleetProblem()
    {
        if (string.IsNullOrWhiteSpace(AccountServiceUrl))
            return null;
        if (!Uri.TryCreate(AccountServiceUrl, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            return "AccountServiceUrl must be an http:// or https:// address.";
        if (string.IsNullOrEmpty(FleetKey) || FleetKey.Length < MinFleetKeyLength)
            return $"FleetKey must be set, at least {MinFleetKeyLength} characters, when AccountServiceUrl is.";
        if (string.IsNullOrWhiteSpace(Audience) || string.IsNullOrWhiteSpace(GameVersion))
            return "Audience (this server's fleet name) and GameVersion must be set when AccountServiceUrl is.";
        if (AdvertisedAddress.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '|'))
            return "PublicAddress must be a host name or an IP address.";
        return AddressProblem(url) ?? FleetLimitsProblem();
    }

    /// <summary>The address the beats hand to players must be one they can reach from their own hosts.</summary>
    private string? AddressProblem(Uri service)
    {
        if (!IPAddress.TryParse(AdvertisedAddress, out var advertised))
            return null;
        // A server listening on every address has no address of its own to tell: players sent to
        // 0.0.0.0 would knock on their own machine.
        if (advertised.Equals(IPAddress.Any) || advertised.Equals(IPAddress.IPv6Any))
            return "PublicAddress must be set to the address players reach when the server listens on every address (BindAddress " + BindAddress + ").";
        // A loopback address works only for players on this very host; a service elsewhere means
        // players elsewhere.
        if (IPAddress.IsLoopback(advertised) && !service.IsLoopback)
            return "PublicAddress is a loopback address (" + AdvertisedAddress + "), which players on other hosts cannot reach; set it to the address they reach, since the account service is on another host.";
        return null;
    }

    private string? FleetLimitsProblem()
    {
        if (ReportAttempts < 1 || ReportRetrySeconds <= 0 || DrainSeconds < 0)
            return "ReportAttempts must be at least 1, ReportRetrySeconds above 0 and DrainSeconds 0 or more.";
        return null;
    }

    /// <summary>The mode called <paramref name="name"/> (any case), or none.</summary>
    public static MatchMode? ModeNamed(string? name) =>
        Enum.TryParse<MatchMode>(name?.Trim(), ignoreCase: true, out var mode) && Enum.IsDefined(mode) && !int.TryParse(name, out _) ? mode : null;

    /// <summary>How each match on this server plays.</summary>
    public RoomSettings Room => new()
    {
        MaxMatches = MaxMatches,
        MaxPacketsPerSecond = MaxPacketsPerSecond,
        MaxPlayersPerMatch = MaxPlayersPerMatch,
        FightersPerTeam = FightersPerTeam,
        TickRate = TickRate,
        SnapshotsPerSecond = SnapshotsPerSecond,
        MaxRewindMs = MaxRewindMs,
        InterpolationMs = InterpolationMs,
        RejoinSeconds = RejoinSeconds,
        MatchSeconds = MatchSeconds,
        // Unset, each match fits its own limit to its mode.
        ScoreLimit = _scoreLimit,
        Seed = Seed,
        Arenas = [.. (Arenas ?? []).Select(a => ArenaLayout.ByName(a)?.Name ?? ArenaLayout.StandardName)],
        Modes = [.. (Modes ?? []).Select(m => ModeNamed(m) ?? MatchMode.TeamMatch)],
    };

    public int SnapshotEverySteps => Room.SnapshotEverySteps;

    public int MaxRewindSteps => Room.MaxRewindSteps;

    public int InterpolationSteps => Room.InterpolationSteps;
}
