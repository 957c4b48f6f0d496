/*
 * Takes match servers' beats and match reports over two POST routes and answers each with a
 * FleetAnswer as JSON. Both handlers run the same path: AuthenticateAsync reads the bounded body
 * and checks the signature over its raw bytes, Read turns those bytes into a record, the Check
 * methods look for the first problem, and only then is the database written. The checks return
 * null for "fine" or a phrase that goes into both the log and the 400 answer. Later code relies on
 * them for its null-forgiving operators, so nothing may use a body's fields before its check has
 * passed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The calls of match servers: a beat that registers or refreshes a server, and the report of a
/// finished match. Each call is signed with the server's own key (see <see cref="ServerSignature"/>);
/// a call that is not is refused with 401 and changes nothing.
/// </summary>
public static partial class MatchFleetApi
{
    /// <summary>
    /// The routes mapped below and the purposes handed to the signature check are ServerSignature's
    /// own constants, so a change there changes both here.
    /// </summary>
    public const string HeartbeatPath = ServerSignature.HeartbeatPath;
    public const string ResultsPath = ServerSignature.ResultsPath;
    public const string HeartbeatPurpose = ServerSignature.HeartbeatPurpose;
    public const string ResultsPurpose = ServerSignature.ResultsPurpose;

    /// <summary>
    /// Bounds one match wherever it appears: players, free places and listed accounts in a beat,
    /// places per new match, and the players named in a report.
    /// </summary>
    private const int MaxPlayersPerMatch = 64;
    private const int MaxMatchesPerServer = 256;
    /// <summary>
    /// The highest kills, deaths or score one player may have in a report, each checked on its own;
    /// 100,000 itself still passes.
    /// </summary>
    private const int MaxFigure = 100_000;
    private const int MaxPlaySeconds = 24 * 60 * 60;

    /// <summary>The largest call a server sends: a beat of a full server with every player listed.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    // A beat reaches the service a moment after the server took its picture.
    private static readonly TimeSpan BeatLatency = TimeSpan.FromSeconds(2);

    public static void MapMatchFleetApi(this RouteGroupBuilder group)
    {
        group.MapPost(HeartbeatPath, HeartbeatAsync);
        group.MapPost(ResultsPath, ResultsAsync);
    }

    private static async Task<IResult> HeartbeatAsync(HttpRequest request, ServiceContext service)
    {
        // The server name is null whenever a refusal is set, so the refusal must be returned
        // before server is used.
        var (server, seconds, body, refused) = await AuthenticateAsync(request, service, HeartbeatPurpose);
        if (refused is not null)
        {
            return refused;
        }

        var beat = Read(body, FleetJson.Default.HeartbeatBody);
        // The order matters: CheckReach dereferences the address, which only CheckBeat has shown
        // to be present, and ?? stops at the first problem found.
        var problem = beat is null ? "the body is not a beat" : CheckBeat(beat) ?? CheckRegion(beat) ?? CheckReach(beat, request);
        if (problem is not null)
        {
            LogBadCall(service.Logger, server!, HeartbeatPurpose, problem);
            return Answer(StatusCodes.Status400BadRequest, new FleetAnswer(false, "The beat was refused: " + problem + "."));
        }

        var matches = beat!.Matches ?? [];
        var record = new MatchServerBeat(server!, beat.Address!.Trim(), beat.Port, beat.Version!.Trim(), beat.Capacity, beat.FreePlaces,
            [.. matches.Select(m => new RunningMatch(m.Id!, m.Players, m.FreePlaces))], PlacesPerMatch: beat.PlacesPerMatch ?? 0,
            Region: beat.Region ?? MatchRegions.DefaultRegion)
        {
            Draining = beat.Draining ?? false,
        };
        // The first 32 hex digits, 16 bytes, of the body's SHA-256. It goes to BeatAsync with the
        // signed second, and a false result from there becomes the 409 below.
        var digest = Convert.ToHexStringLower(SHA256.HashData(body))[..32];
        var taken = await service.Database.WriteAsync(s => MatchServersTable.BeatAsync(s, record, seconds, digest, matches, service.NowMs));
        if (!taken)
        {
            // A recorded beat sent again would keep a dead server listed or undo a drain.
            LogBadCall(service.Logger, server!, HeartbeatPurpose, "not newer than the last beat taken");
            return Answer(StatusCodes.Status409Conflict, new FleetAnswer(false, "The beat was refused: it is not newer than the last beat taken."));
        }

        // The answer carries whole seconds, so the interval is rounded up: 2.5 s is sent as 3, and
        // 0.4 s as 1 rather than 0.
        var interval = (int)Math.Ceiling((await service.Fleet.ValuesAsync()).HeartbeatInterval.TotalSeconds);
        return Answer(StatusCodes.Status200OK, new FleetAnswer(true, "Beat taken.", HeartbeatSeconds: interval));
    }

    private static async Task<IResult> ResultsAsync(HttpRequest request, ServiceContext service)
    {
        // The signed second is dropped here: a repeated report is recognised by the outcome's
        // AppliedBefore, not by its time.
        var (server, _, body, refused) = await AuthenticateAsync(request, service, ResultsPurpose);
        if (refused is not null)
        {
            return refused;
        }

        var report = Read(body, FleetJson.Default.ResultsBody);
        var problem = report is null ? "the body is not a match report" : CheckReport(report);
        if (problem is not null)
        {
            LogBadCall(service.Logger, server!, ResultsPurpose, problem);
            return Answer(StatusCodes.Status400BadRequest, new FleetAnswer(false, "The report was refused: " + problem + "."));
        }

        var fleet = await service.Fleet.ValuesAsync();
        // The first two bounds are time spans, the last two rates per minute. They are built from
        // the fleet settings in force at this call, so a console change counts without a restart.
        // With a DeadAfter of 30 s the first span is 32 s.
        var bounds = new ReportBounds(fleet.DeadAfter + BeatLatency, MatchTicketApi.Lifetime + fleet.DeadAfter, fleet.MaxKillsPerMinute, fleet.MaxScorePerMinute);
        var outcome = await service.Database.WriteAsync(s =>
            MatchResultsTable.ApplyAsync(s, server!, report!.MatchId!, report.Players!, service.NowMs, bounds));
        if (outcome.Problem is not null)
        {
            // The match id is added for the log only; the server is told just the problem.
            LogBadCall(service.Logger, server!, ResultsPurpose, outcome.Problem + " (match " + report!.MatchId + ")");
            return Answer(StatusCodes.Status400BadRequest, new FleetAnswer(false, "The report was refused: " + outcome.Problem + "."));
        }

        if (outcome.AppliedBefore)
        {
            // The server did not hear the first answer and asked again: it has what it needs.
            return Answer(StatusCodes.Status200OK, new FleetAnswer(true, "This match was applied before; nothing changed.", Applied: false));
        }

        // Unbound players do not refuse the report: the match still counts as applied, and the
        // warning records how many were left out.
        if (outcome.Unbound > 0)
        {
            LogUnbound(service.Logger, report!.MatchId!, server!, outcome.Unbound);
        }

        LogApplied(service.Logger, report!.MatchId!, server!, report.Players!.Count - outcome.Unbound, outcome.Skipped);
        return Answer(StatusCodes.Status200OK, new FleetAnswer(true, "Match applied.", Applied: true));
    }

    /// <summary>The calling server's name and the body it signed, or the refusal to answer with.</summary>
    private static async Task<(string? Server, long Seconds, byte[] Body, IResult? Refused)> AuthenticateAsync(
        HttpRequest request, ServiceContext service, string purpose)
    {
        // The body comes first because the signature covers it; the size limit is therefore what
        // bounds the work done for a caller not yet known.
        var body = await ReadBodyAsync(request);
        if (body is null)
        {
            // Said plainly and early: nothing of it is read, and it is no fault of ours.
            LogTooLarge(service.Logger, Printable(request.Headers[ServerSignature.ServerHeader].ToString()), purpose);
            return (null, 0, [], Answer(StatusCodes.Status413PayloadTooLarge, new FleetAnswer(false, Refusal.TooLarge.Text)));
        }

        // Declared outside the chain because a later branch and the successful return both need
        // the parsed value.
        long signedAt = 0;
        var fleet = await service.Fleet.ValuesAsync();
        var name = request.Headers[ServerSignature.ServerHeader].ToString();
        var timeText = request.Headers[ServerSignature.TimeHeader].ToString();
        var signature = request.Headers[ServerSignature.SignatureHeader].ToString();

        string? why = null;
        // Each step needs the one before: the key must be found before a signature can be
        // compared, and the time parsed before its window is checked. The first failure gives the
        // logged reason.
        if (!fleet.ServerKeys.TryGetValue(name, out var key))
        {
            why = "unknown server";
        }
        else if (!long.TryParse(timeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out signedAt))
        {
            why = "no time";
        }
        else if (Math.Abs(service.Now.ToUnixTimeSeconds() - signedAt) > fleet.SignatureWindow.TotalSeconds)
        {
            // The window reaches both ways, so a server clock running ahead is treated like one
            // running behind. With a window of 300 s, a difference of 300 passes and 301 is
            // refused.
            why = "time outside the signature window";
        }
        else if (!ServerSignature.Matches(key, signedAt, purpose, body, signature))
        {
            why = "signature does not match";
        }

        if (why is null)
        {
            return (name, signedAt, body, null);
        }

        // The caller learns only that it was refused; the log says why, with no key in it.
        LogRefusedServer(service.Logger, Printable(name), purpose, why);
        // All four reasons get this same answer, so an unknown name cannot be told from a wrong
        // signature.
        var refused = Answer(StatusCodes.Status401Unauthorized, new FleetAnswer(false, "Unknown match server or bad signature."));
        return (null, 0, body, refused);
    }

    /// <summary>The whole body, or null when it is longer than any call of a server can be.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request)
    {
        // A body sent without a declared length has a null ContentLength; the comparison is then
        // false and the counting loop below enforces the limit.
        if (request.ContentLength > MaxBodyBytes)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                // Checked before the chunk is stored, so the buffer never grows past 65,536 bytes:
                // with 61,440 held, a chunk of 8,192 would make 69,632 and ends the read. A body
                // of exactly 65,536 passes.
                if (buffer.Length + read > MaxBodyBytes)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException tooBig) when (tooBig.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The web server's own size limit can strike first; it ends in the same 413 answer.
            // Other bad-request errors are not caught here.
            return null;
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// A region left out is accepted, as HeartbeatAsync fills in the default.
    /// </summary>
    private static string? CheckRegion(HeartbeatBody beat) =>
        beat.Region is null || MatchRegions.IsName(beat.Region)
            ? null
            : "the region is not a name of 1 to " + MatchRegions.MaxNameLength + " lower-case letters, digits and dashes";

    /// <summary>A loopback address beaten from another host names the server's own machine, which no
    /// player elsewhere reaches; beaten from this host (a proxy or a server beside us), it may be right.</summary>
    internal static string? CheckReach(HeartbeatBody beat, HttpRequest request) =>
        System.Net.IPAddress.TryParse(beat.Address!.Trim(), out var ip) && System.Net.IPAddress.IsLoopback(ip)
            && request.HttpContext.Connection.RemoteIpAddress is { } from && !System.Net.IPAddress.IsLoopback(from)
            ? "the address " + ip + " is a loopback address, which players on other hosts cannot reach; the server must name its public address"
            : null;

    private static string? CheckBeat(HeartbeatBody beat)
    {
        // A '|' is refused because the find-match reply joins the address with other fields by
        // that sign; one inside it would shift the port, match id and ticket.
        if (string.IsNullOrWhiteSpace(beat.Address) || beat.Address.Length > 255 || beat.Address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || c == '|'))
        {
            return "the address is missing or not a host name";
        }

        // Where a server listens is not where players can be sent: 0.0.0.0 would send them to their own machine.
        if (System.Net.IPAddress.TryParse(beat.Address.Trim(), out var ip) && (ip.Equals(System.Net.IPAddress.Any) || ip.Equals(System.Net.IPAddress.IPv6Any)))
        {
            return "the address " + ip + " is not one players can reach; the server must name its public address";
        }

        if (beat.Port is < 1 or > 65535)
        {
            return "the port is not 1 to 65535";
        }

        if (string.IsNullOrWhiteSpace(beat.Version) || beat.Version.Length > 32 || beat.Version.Any(char.IsControl))
        {
            return "the version is missing or too long";
        }

        // Capacity may be 0, with 0 free places, and at most 256 × 64 = 16,384.
        if (beat.Capacity is < 0 or > MaxMatchesPerServer * MaxPlayersPerMatch || beat.FreePlaces < 0 || beat.FreePlaces > beat.Capacity)
        {
            return "the places do not add up";
        }

        var matches = beat.Matches ?? [];
        if (matches.Count > MaxMatchesPerServer)
        {
            return "too many matches";
        }

        // A null does not match this pattern, so a server that leaves the field out passes; an
        // explicit 0 is refused.
        if (beat.PlacesPerMatch is < 1 or > MaxPlayersPerMatch)
        {
            return "the places per match are not 1 to " + MaxPlayersPerMatch.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var m in matches)
        {
            // A missing or empty account list is fine, but a listed id must be positive. One bad
            // match refuses the whole beat.
            if (!IsMatchId(m.Id) || m.Players is < 0 or > MaxPlayersPerMatch || m.FreePlaces is < 0 or > MaxPlayersPerMatch
                || m.Accounts is { Count: > MaxPlayersPerMatch } || m.Accounts?.Any(a => a <= 0) == true)
            {
                return "a match is not well formed";
            }
        }

        // Runs after the loop, which has shown every id to be present. Ids are compared in
        // canonical form, so two spellings with the same canonical form count as one match listed
        // twice.
        if (matches.Select(m => FleetIds.Canonical(m.Id!)).Distinct(StringComparer.Ordinal).Count() != matches.Count)
        {
            return "a match is listed twice";
        }

        return null;
    }

    private static string? CheckReport(ResultsBody report)
    {
        if (!IsMatchId(report.MatchId))
        {
            return "the match id is missing or not 1 to 64 letters, digits, '-' or '_'";
        }

        // A missing list counts as empty and is refused below, which lets ResultsAsync use Players
        // without a null check.
        var players = report.Players ?? [];
        if (players.Count is 0 or > MaxPlayersPerMatch)
        {
            return "a report names 1 to " + MaxPlayersPerMatch.ToString(CultureInfo.InvariantCulture) + " players";
        }

        // Three entries with two different account ids give 2 against 3, and the report is refused
        // whole, not merged.
        if (players.Select(p => p.AccountId).Distinct().Count() != players.Count)
        {
            return "a player is named twice";
        }

        foreach (var p in players)
        {
            if (p.AccountId <= 0 || p.Kills is < 0 or > MaxFigure || p.Deaths is < 0 or > MaxFigure
                || p.Score is < 0 or > MaxFigure || p.PlaySeconds is < 0 or > MaxPlaySeconds)
            {
                return "a player's figures are out of range";
            }
        }

        return null;
    }

    /// <summary>
    /// Null and empty fail the length pattern. Allowing only ASCII letters, digits, '-' and '_'
    /// also keeps '|' out of the id, which the find-match reply carries as a field.
    /// </summary>
    private static bool IsMatchId(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static T? Read<T>(byte[] body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            // A body holding just the JSON literal null also yields null here, so callers treat it
            // like malformed JSON.
            return JsonSerializer.Deserialize(body, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IResult Answer(int status, FleetAnswer answer) =>
        Results.Json(answer, FleetJson.Default.FleetAnswer, statusCode: status);

    /// <summary>
    /// The name comes from a request header and is logged before the caller is known, so a long
    /// one, or one with a line break, is replaced whole.
    /// </summary>
    private static string Printable(string text) =>
        text.Length > 64 || text.Any(char.IsControl) ? "(unprintable name)" : text;

    [LoggerMessage(Level = LogLevel.Warning, Message = "Match server call refused: server {Server}, {Purpose}: {Why}")]
    private static partial void LogRefusedServer(ILogger logger, string server, string purpose, string why);

    /// <summary>
    /// Logged only after authentication, so the server name is one that has a key and does not pass
    /// through Printable.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Match server {Server} sent a {Purpose} that was refused: {Problem}")]
    private static partial void LogBadCall(ILogger logger, string server, string purpose, string problem);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Match server call refused: server {Server}, {Purpose}: the body is larger than any call of a server")]
    private static partial void LogTooLarge(ILogger logger, string server, string purpose);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Match {MatchId} from {Server}: {Players} players were left out, as nobody sent them to that match and the server did not list them in it")]
    private static partial void LogUnbound(ILogger logger, string matchId, string server, int players);

    /// <summary>
    /// The player figure has the unbound players taken off but not the skipped ones: 10 reported, 2
    /// unbound and 1 skipped logs 8 players, 1 without an account.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Match {MatchId} from {Server} applied: {Players} players, {Skipped} without an account")]
    private static partial void LogApplied(ILogger logger, string matchId, string server, int players, int skipped);
}
