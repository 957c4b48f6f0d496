using Vexa.Engine.Http;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Faults;

/// <summary>
/// The game against a <see cref="FaultServer"/> over real sockets. Every script answers as a healthy
/// service would until a test gives one of them a fault with <see cref="Break"/>. While a fault that
/// never finishes its reply is set, requests time out after <see cref="Timeout"/>, so the test sees
/// the timeout soon; otherwise they get <see cref="PatientTimeout"/>, so a healthy reply that is slow
/// on a busy machine still arrives instead of timing out.
/// </summary>
public sealed class FaultGame : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan PatientTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpFacility _patient;
    private readonly HttpFacility _hasty;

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

    public FaultGame(Action<Vexa.Game.Account.Service.vx_WardenDataBase>? configure = null)
    {
        Server = new FaultServer(Answer);
        Run = new GameRun(transport: null, configure, host: Server.HostPath);
        _patient = new HttpFacility(Run.World.MainThread, null, new HttpFacilityOptions { Timeout = PatientTimeout });
        _hasty = new HttpFacility(Run.World.MainThread, null, new HttpFacilityOptions { Timeout = Timeout });
        GameServices.Of(Run.World).Http = _patient;
    }

    public FaultServer Server { get; }

    public GameRun Run { get; }

    public LogCapture Log { get; } = new();

    /// <summary>Answers <paramref name="script"/> with <paramref name="fault"/> from now on; a null fault makes it healthy again.</summary>
    public void Break(string script, Fault? fault)
    {
        var hangs = false;
        lock (_faults)
        {
            if (fault is null)
            {
                _faults.Remove(script);
            }
            else
            {
                _faults[script] = fault;
            }
            foreach (var set in _faults.Values)
            {
                hangs |= set.Kind is FaultKind.NeverAnswer or FaultKind.StallMidReply;
            }
        }
        GameServices.Of(Run.World).Http = hangs ? _hasty : _patient;
    }

    public void Healthy(string script, string body)
    {
        lock (_faults)
        {
            _healthy[script] = body;
        }
        Break(script, null);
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
        do
        {
            Run.SettleIo(timeoutSeconds: 60);
            Run.Step(frames);
        }
        while (_patient.InFlight > 0 || _hasty.InFlight > 0 || Run.World.MainThread.Count > 0);
    }

    public void Dispose()
    {
        Log.Dispose();
        Run.Dispose();
        _patient.Dispose();
        _hasty.Dispose();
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
