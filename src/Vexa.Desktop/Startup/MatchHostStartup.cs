using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Settings;
using Vexa.Game.Match.Online;
using Vexa.Match;
using Vexa.MatchServer;

namespace Vexa.Desktop.Startup;

/// <summary>
/// --host-match PORT: a match server in this process, on its own thread, open to the local
/// network, checking tickets with the key of the account service the game uses. And where the
/// lobby's "Online" goes: the --join address, else the match hosted here, else the settings.
/// </summary>
public sealed class MatchHostStartup : IDesktopService
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private Vexa.MatchServer.MatchServer? _server;
    private Thread? _thread;
    private CancellationTokenSource? _stop;

    public string Name => "match host";

    public void Start(DesktopContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Options.HostMatchPort is not { } port)
            return;
        var settings = Settings(context);
        settings.Port = port;
        // Hosting is for the local network: listen on every address, not just loopback.
        settings.BindAddress = "0.0.0.0";
        if (string.IsNullOrWhiteSpace(settings.TicketPublicKey))
            settings.TicketPublicKey = context.MatchTicketPublicKey ?? string.Empty;
        _server = Vexa.MatchServer.MatchServer.Start(settings, log: GameLogOf(Log.Current));
        if (_server is null)
        {
            Log.Error("The match could not be hosted on port " + port + "; see the lines above.");
            return;
        }
        _stop = new CancellationTokenSource();
        var server = _server;
        var token = _stop.Token;
        _thread = new Thread(() => server.Run(token)) { IsBackground = true, Name = "match server" };
        _thread.Start();
    }

    /// <summary>Points the world's online play at the match the options name.</summary>
    public static void PointOnlinePlay(World world, DesktopContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var play = OnlinePlay.Of(world);
        var settings = Settings(context);
        play.Audience = settings.Audience;
        play.Port = settings.Port;
        if (context.Options.JoinAddress is { } address && OnlinePlay.TryParseJoin(address, out var audience, out var host, out var joinPort, out _))
        {
            play.JoinAt(audience, host, joinPort);
            play.JoinWhenSignedIn = true;
        }
        else if (context.Options.HostMatchPort is { } hosted)
        {
            play.Host = "127.0.0.1";
            play.Port = hosted;
        }
        else
        {
            // No server named: the account service sends the player to a match with room.
            play.UseFinder = true;
        }
    }

    // The server writes from its own thread, where the game's ambient logger is not set: the logger is taken at the start.
    private static MatchLog GameLogOf(Logger logger) => new((level, line) => logger.Write(
        level switch
        {
            MatchLogLevel.Error => LogLevel.Error,
            MatchLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        },
        line));

    private static MatchServerSettings Settings(DesktopContext context)
    {
        var assets = context.Folders is { } folders ? SettingsAssets.ForGame(folders) : SettingsAssets.Default;
        return assets.Load<MatchServerSettings>(MatchServerSettings.AssetName) ?? new MatchServerSettings();
    }

    public void Dispose()
    {
        _stop?.Cancel();
        if (_thread is not null && !_thread.Join(StopTimeout))
            Log.Warning("The hosted match did not stop within " + StopTimeout.TotalSeconds + " s.");
        _server?.Dispose();
        _stop?.Dispose();
        _server = null;
        _thread = null;
        _stop = null;
    }
}
