using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.Channels;
using Vexa.Match;
using Vexa.Match.Room;
using Vexa.Protocol;

namespace Vexa.MatchServer;

/// <summary>
/// The match server's side of the fleet: a beat to the account service every interval its answer
/// gives (the address players reach, the free places, the running matches, the game version), and
/// the report of each finished match, tried again with a growing wait until the service answers.
/// Every call is signed with the server's own key (<see cref="MatchServerSettings.FleetKey"/>),
/// which is never written anywhere. Runs on the thread pool; it only reads the load the stepping
/// thread publishes and takes reports from a queue, so the match loop never waits for it.
/// </summary>
public sealed class FleetClient : IAsyncDisposable
{
    /// <summary>The beat interval until the service says one, and the wait after a beat that failed.</summary>
    public static readonly TimeSpan FirstInterval = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    private readonly MatchServerSettings _settings;
    private readonly MatchLog _log;
    private readonly Func<ServerLoad> _load;
    private readonly TimeProvider _time;
    private readonly HttpClient _http;
    private readonly Channel<MatchReport> _reports = Channel.CreateUnbounded<MatchReport>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _beatNow = new(0);
    private Task _beating = Task.CompletedTask;
    private Task _reporting = Task.CompletedTask;
    private int _beats;
    private int _beatAsked;
    private long _lastBeatSeconds;
    private byte[]? _lastBeatBody;
    private int _reported;
    private int _pending;
    private readonly int _port;

    private FleetClient(MatchServerSettings settings, Func<ServerLoad> load, int port, TimeProvider time, HttpMessageHandler? handler, MatchLog log)
    {
        _settings = settings;
        _log = log;
        _port = port;
        _load = load;
        _time = time;
        var baseUrl = settings.AccountServiceUrl.EndsWith('/') ? settings.AccountServiceUrl : settings.AccountServiceUrl + "/";
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = new Uri(baseUrl);
        _http.Timeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>Beats answered with "taken".</summary>
    public int Beats => Volatile.Read(ref _beats);

    /// <summary>Reports the service answered (applied now, or applied before).</summary>
    public int ReportsAnswered => Volatile.Read(ref _reported);

    /// <summary>Reports queued or being tried.</summary>
    public int ReportsPending => Volatile.Read(ref _pending);

    /// <summary>The interval the service asked for in its last answer.</summary>
    public TimeSpan Interval { get; private set; } = FirstInterval;

    /// <summary>A client for <paramref name="settings"/> of a server on UDP <paramref name="port"/>, or null when no
    /// account service is set (a lone server).</summary>
    public static FleetClient? Create(MatchServerSettings settings, Func<ServerLoad> load, int port, TimeProvider? time = null, HttpMessageHandler? handler = null, MatchLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(load);
        if (string.IsNullOrWhiteSpace(settings.AccountServiceUrl))
            return null;
        return new FleetClient(settings, load, port, time ?? TimeProvider.System, handler, log ?? new MatchLog());
    }

    /// <summary>A client that beats the load of <paramref name="server"/> and reports its matches as they end.</summary>
    public static FleetClient? For(MatchServer server, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        var client = Create(server.Settings, () => server.Load, server.Port, time, log: server.Log);
        if (client is not null)
        {
            server.MatchEnded += client.Report;
            server.MatchStarted += _ => client.BeatNow();
        }
        return client;
    }

    public void Start()
    {
        _log.Info($"Match server: registering with the account service as {_settings.Audience}, reachable at {_settings.AdvertisedAddress}.");
        _beating = Task.Run(BeatLoopAsync);
        _reporting = Task.Run(ReportLoopAsync);
    }

    /// <summary>Queues a finished match's report; it is sent as soon as the service takes it.</summary>
    public void Report(MatchReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        Interlocked.Increment(ref _pending);
        if (!_reports.Writer.TryWrite(report))
        {
            Interlocked.Decrement(ref _pending);
            _log.Error("Match server: a report came after the fleet client stopped; the match as it stood: " + BodyOf(report));
        }
    }

    /// <summary>Beats at once rather than at the next interval (the server began to drain, or a match started).
    /// Asks made before that beat went out are one beat, so a burst of new matches is not a burst of calls.</summary>
    public void BeatNow()
    {
        if (Interlocked.Exchange(ref _beatAsked, 1) == 0)
            _beatNow.Release();
    }

    /// <summary>Sends one beat now; true when the service took it.</summary>
    public async Task<bool> BeatOnceAsync(CancellationToken cancel = default)
    {
        var load = _load();
        var body = JsonSerializer.SerializeToUtf8Bytes(
            new BeatBody(_settings.AdvertisedAddress, _port, _settings.GameVersion, load.Capacity, load.FreePlaces,
                load.PlacesPerMatch > 0 ? load.PlacesPerMatch : null,
                [.. load.Matches.Select(m => new BeatMatch(m.Id, m.Players, m.FreePlaces, [.. m.Accounts ?? []]))], _settings.Region)
            {
                Draining = load.Draining,
            },
            FleetWire.Default.BeatBody);
        var seconds = _time.GetUtcNow().ToUnixTimeSeconds();
        // The service takes a beat only when it is newer than the last: the same picture again within
        // the same second has nothing to tell and would only be refused.
        if (seconds == _lastBeatSeconds && _lastBeatBody is { } last && last.AsSpan().SequenceEqual(body))
            return true;
        var (status, answer) = await SendAsync(ServerSignature.HeartbeatPath, ServerSignature.HeartbeatPurpose, body, cancel, seconds);
        if (status == HttpStatusCode.OK && answer is { Ok: true })
        {
            (_lastBeatSeconds, _lastBeatBody) = (seconds, body);
            Interlocked.Increment(ref _beats);
            if (answer.HeartbeatSeconds > 0)
                Interval = TimeSpan.FromSeconds(Math.Clamp(answer.HeartbeatSeconds, 1, 300));
            return true;
        }
        _log.Warning($"Match server: the account service did not take the beat ({Describe(status, answer)}).");
        return false;
    }

    /// <summary>Stops: up to <paramref name="limit"/> for the reports still queued.
    /// A report not sent by then is written to the log whole, so that it is not lost.</summary>
    public async Task StopAsync(TimeSpan limit)
    {
        _reports.Writer.TryComplete();
        using var bound = new CancellationTokenSource(limit);
        try
        {
            await _reporting.WaitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            _log.Warning("Match server: reports were still being tried when the server stopped.");
        }
        await _stop.CancelAsync();
        try
        {
            await _beating;
        }
        catch (OperationCanceledException)
        {
        }
        while (_reports.Reader.TryRead(out var left))
            _log.Error("Match server: a match report was not taken before the stop; the report: " + BodyOf(left));
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(TimeSpan.Zero);
        _stop.Dispose();
        _http.Dispose();
        _beatNow.Dispose();
    }

    private async Task BeatLoopAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await BeatOnceAsync(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            try
            {
                await _beatNow.WaitAsync(Interval, token);
                Interlocked.Exchange(ref _beatAsked, 0);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task ReportLoopAsync()
    {
        await foreach (var report in _reports.Reader.ReadAllAsync())
        {
            try
            {
                await SendReportAsync(report);
            }
            catch (OperationCanceledException)
            {
                // Stopped in the middle of a try: the report goes to the log whole rather than nowhere.
                _log.Error("Match server: a match report was not taken before the stop; the report: " + BodyOf(report));
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    private async Task SendReportAsync(MatchReport report)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(
            new ResultsBody(report.MatchId, [.. report.Players.Select(p => new ResultPlayer(p.AccountId, p.Kills, p.Deaths, p.Score, p.PlaySeconds))]),
            FleetWire.Default.ResultsBody);
        var wait = TimeSpan.FromSeconds(_settings.ReportRetrySeconds);
        for (var attempt = 1; attempt <= _settings.ReportAttempts; attempt++)
        {
            var (status, answer) = await SendAsync(ServerSignature.ResultsPath, ServerSignature.ResultsPurpose, body, _stop.Token);
            if (status == HttpStatusCode.OK)
            {
                Interlocked.Increment(ref _reported);
                // The totals let an operator (and the fleet bench) check them against the accounts.
                _log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Match server: match {report.MatchId} reported ({answer?.Message ?? "taken"}); totals: players {report.Players.Count} kills {report.Players.Sum(p => p.Kills)} deaths {report.Players.Sum(p => p.Deaths)} score {report.Players.Sum(p => p.Score)} play {report.Players.Sum(p => p.PlaySeconds)}"));
                return;
            }
            if (status == HttpStatusCode.BadRequest)
            {
                // The service read it and will never take it: sending it again changes nothing.
                _log.Error($"Match server: the report of match {report.MatchId} was refused ({Describe(status, answer)}); the report: {BodyOf(report)}");
                return;
            }
            _log.Warning($"Match server: the report of match {report.MatchId} was not taken, try {attempt} of {_settings.ReportAttempts} ({Describe(status, answer)}).");
            if (attempt == _settings.ReportAttempts || _stop.IsCancellationRequested)
                break;
            try
            {
                await Task.Delay(wait, _time, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestRetry.Ticks));
        }
        _log.Error($"Match server: the report of match {report.MatchId} was given up; the report: {BodyOf(report)}");
    }

    /// <summary>Posts a signed call; a status of 0 when the service could not be reached.</summary>
    private async Task<(HttpStatusCode Status, BeatAnswer? Answer)> SendAsync(string path, string purpose, byte[] body, CancellationToken cancel, long? at = null)
    {
        var seconds = at ?? _time.GetUtcNow().ToUnixTimeSeconds();
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.Add(ServerSignature.ServerHeader, _settings.Audience);
        request.Headers.Add(ServerSignature.TimeHeader, seconds.ToString(CultureInfo.InvariantCulture));
        request.Headers.Add(ServerSignature.SignatureHeader, ServerSignature.Compute(_settings.FleetKey, seconds, purpose, body));
        try
        {
            using var reply = await _http.SendAsync(request, cancel);
            var text = await reply.Content.ReadAsByteArrayAsync(cancel);
            return (reply.StatusCode, ReadAnswer(text));
        }
        catch (HttpRequestException ex)
        {
            _log.Warning($"Match server: the account service cannot be reached ({ex.Message}).");
            return (0, null);
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            _log.Warning("Match server: the account service did not answer in time.");
            return (0, null);
        }
    }

    private static BeatAnswer? ReadAnswer(byte[] text)
    {
        try
        {
            return text.Length == 0 ? null : JsonSerializer.Deserialize(text, FleetWire.Default.BeatAnswer);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Describe(HttpStatusCode status, BeatAnswer? answer) =>
        (status == 0 ? "no answer" : "HTTP " + ((int)status).ToString(CultureInfo.InvariantCulture)) + (answer?.Message is { Length: > 0 and < 200 } m ? ": " + m : string.Empty);

    private static string BodyOf(MatchReport report) =>
        JsonSerializer.Serialize(new ResultsBody(report.MatchId, [.. report.Players.Select(p => new ResultPlayer(p.AccountId, p.Kills, p.Deaths, p.Score, p.PlaySeconds))]), FleetWire.Default.ResultsBody);
}

/// <summary>A beat as the account service reads it.</summary>
internal sealed record BeatBody(string Address, int Port, string Version, int Capacity, int FreePlaces,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? PlacesPerMatch, List<BeatMatch> Matches, string Region)
{
    /// <summary>Lets no one new in and waits for its matches to end; a service that does not know the field skips it.</summary>
    public bool Draining { get; init; }
}

/// <summary>A running match in a beat, with the account ids of the players who hold a place in it.</summary>
internal sealed record BeatMatch(string Id, int Players, int FreePlaces, List<int> Accounts);

/// <summary>A match report as the account service reads it.</summary>
internal sealed record ResultsBody(string MatchId, List<ResultPlayer> Players);

internal sealed record ResultPlayer(int AccountId, int Kills, int Deaths, int Score, int PlaySeconds);

/// <summary>The service's answer to a beat or a report.</summary>
internal sealed record BeatAnswer(bool Ok, string? Message, int HeartbeatSeconds);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(BeatBody))]
[JsonSerializable(typeof(ResultsBody))]
[JsonSerializable(typeof(BeatAnswer))]
internal sealed partial class FleetWire : JsonSerializerContext;
