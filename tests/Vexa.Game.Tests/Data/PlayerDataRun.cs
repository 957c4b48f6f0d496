using Vexa.Engine.Http;
using Vexa.Game.Data;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Data;

/// <summary>
/// A run with the player data service and, unless asked otherwise, a signed-in user "alice" (ID 42,
/// 5 kills, 3 deaths, score 100, 200 coins, 3500 s played) against scripted replies.
/// </summary>
public sealed class PlayerDataRun : IDisposable
{
    public const string Token = "tok-9";

    public PlayerDataRun(bool signIn = true, Action<Vexa.Game.Account.Service.vx_WardenDataBase>? configure = null)
    {
        Run = new GameRun(Peer.Transport, configure);
        DataBase = Run.World.Create("vx_DataBase").Add<vx_DataBase>();
        if (signIn)
        {
            DataBase.OnLogin(User);
            DataBase.SessionToken = Token;
        }
    }

    public ScriptedPeer Peer { get; } = new();

    public GameRun Run { get; }

    public vx_DataBase DataBase { get; }

    public LoginUserInfo User { get; } = new()
    {
        LoginName = "alice",
        NickName = "Ace",
        ID = 42,
        Kills = 5,
        Deaths = 3,
        Score = 100,
        Coins = 200,
        PlayTime = 3500,
        IP = "10.0.0.9",
    };

    public LogCapture Log { get; } = new();

    /// <summary>Every request that reached the scripted service, in the order sent.</summary>
    public IReadOnlyList<TransportRequest> Sent => Peer.Transport.Sent;

    public List<(string Name, string Value)> LastFieldsTo(string script) => ScriptedPeer.Fields(Peer.SentTo(script)[^1]);

    /// <summary>
    /// Steps frames until every request, those that start when an earlier one ends included, has
    /// been answered and handled. A released held reply arrives on another thread, so this waits
    /// for it on the wall clock while the frames it steps meanwhile take no game time.
    /// </summary>
    public void Settle(int frames = 3)
    {
        var http = Vexa.Template.GameServices.Of(Run.World).Http;
        do
        {
            Run.SettleIo();
            Run.Step(frames);
        }
        while (http.InFlight > 0 || Run.World.MainThread.Count > 0);
    }

    public void Dispose()
    {
        Log.Dispose();
        Run.Dispose();
    }
}
