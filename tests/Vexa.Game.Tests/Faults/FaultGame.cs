using Vexa.Engine.Http;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Faults;

/// <summary>
/// The game against a <see cref="FaultServer"/> over real sockets. Every script answers as a healthy
/// service would until a test gives one of them a fault with <see cref="Break"/>. Requests time
/// out after <see cref="Timeout"/>, so a reply that never comes ends within the test.
/// </summary>
public sealed class FaultGame : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _healthy = new(StringComparer.Ordinal)
    {
        ["vx_Init"] = "127.0.0.5|1.0.0",
        ["vx_BanList"] = "empty",
        ["vx_Login"] = SignInTests.Reply("alice", "Ace"),
        ["vx_Register"] = "success",
        ["vx_ResetPassword"] = "success",
        ["vx_DataBase"] = "success",
        ["vx_Ranking"] = "bob|Bobby|1|2|300|0\nalice|Ace|5|3|100|0\n",
        ["vx_Support"] = "none",
    };

    public FaultGame(Action<Vexa.Game.Account.vx_WardenDataBase>? configure = null)
    {
        Server = new FaultServer(Answer);
        Run = new GameRun(transport: null, configure, host: Server.HostPath);
        GameServices.Of(Run.World).Http = new HttpFacility(Run.World.MainThread, null, new HttpFacilityOptions { Timeout = Timeout });
    }

    public FaultServer Server { get; }

    public GameRun Run { get; }

    public LogCapture Log { get; } = new();

    /// <summary>Answers <paramref name="script"/> with <paramref name="fault"/> from now on; a null fault makes it healthy again.</summary>
    public void Break(string script, Fault? fault)
    {
        if (fault is null)
        {
            _faults.Remove(script);
        }
        else
        {
            _faults[script] = fault;
        }
    }

    public void Healthy(string script, string body)
    {
        _faults.Remove(script);
        _healthy[script] = body;
    }

    /// <summary>Points the game at a port nobody listens on, or back at the server.</summary>
    public void Refuse(bool refuse) => Run.Settings.PhpHostPath = refuse ? FaultServer.RefusingHostPath() : Server.HostPath;

    /// <summary>Loads the sign-in scene and lets the start-up check and the ban list check finish.</summary>
    public void Start()
    {
        Run.Start();
        Settle();
    }

    /// <summary>
    /// Runs frames until every request, those that start when an earlier one ends included, has been
    /// answered and handled. Replies arrive on their own time; the frames in between take no game time,
    /// and then a few frames of game time let the waits that follow a reply run out.
    /// </summary>
    public void Settle(int frames = 90)
    {
        var http = GameServices.Of(Run.World).Http;
        do
        {
            Run.SettleIo(timeoutSeconds: 30);
            Run.Step(frames);
        }
        while (http.InFlight > 0 || Run.World.MainThread.Count > 0);
    }

    public void Dispose()
    {
        Log.Dispose();
        Run.Dispose();
        Server.Dispose();
    }

    private Fault Answer(string script)
    {
        lock (_faults)
        {
            if (_faults.TryGetValue(script, out var fault))
            {
                return fault;
            }
            return _healthy.TryGetValue(script, out var body) ? Fault.Text(body) : Fault.Text("unknown script", 404);
        }
    }
}
