using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vexa.Engine;
using Vexa.Engine.Http;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Community;
using Vexa.Game.Community.Windows;
using Vexa.Game.Scenes;
using Vexa.Game.Ui.Kit;
using Vexa.Template;

namespace Vexa.Game.Benchmarks.Community;

/// <summary>
/// The lobby's ranking window with the default hundred players: a refresh that throws the rows
/// away, reads the reply and builds a hundred rows from the template (run until the board is idle
/// and laid out again), an idle frame with the rows in view, and reading the reply alone.
/// </summary>
[MemoryDiagnoser]
public class RankingRefillBenchmark
{
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private UiCanvas _canvas = null!;
    private vx_RankingPro _board = null!;
    private string _reply = "";

    [GlobalSetup]
    public void Setup()
    {
        _reply = HundredPlayers();
        _world = new World(makeCurrent: false);
        UiSystem.Of(_world).SetWindowSize(1280, 720);
        var scripted = new ScriptedTransport { Fallback = _ => new TransportReply(200, "OK", Encoding.UTF8.GetBytes(_reply), "text/html; charset=UTF-8") };
        GameServices.Of(_world).UseTransport(scripted);
        var root = UiKit.Screen(_world, "LobbyScreen");
        _canvas = root.Get<UiCanvas>()!;
        root.SetSelfActive(true);
        _board = RankingWindow.Build(root, new vx_WardenDataBase { PhpHostPath = "http://127.0.0.1:9/game/", SecretKey = "bench" });
        _board.Owner.SetSelfActive(true);
        Settle();
        if (_board.currentList.Count != 100)
        {
            throw new InvalidOperationException($"the board shows {_board.currentList.Count} rows, not 100");
        }
    }

    /// <summary>Refresh pressed: old rows out, the reply read, a hundred rows built, laid out and drawn once.</summary>
    [Benchmark]
    public int Refill()
    {
        _board.Refresh();
        return Settle();
    }

    /// <summary>A frame with the hundred rows shown and nothing changing.</summary>
    [Benchmark]
    public int IdleFrame()
    {
        _world.Step(Frame);
        return _canvas.DrawList.Count;
    }

    [Benchmark]
    public int ReadReply() => RankingReply.Read(_reply)?.Count ?? 0;

    private int Settle()
    {
        for (var frames = 0; frames < 10 && _board.Requesting; frames++)
        {
            _world.Step(Frame);
        }
        _world.Step(Frame);
        return _canvas.DrawList.Count;
    }

    private static string HundredPlayers()
    {
        var text = new StringBuilder();
        for (var i = 1; i <= 100; i++)
        {
            var role = i == 1 ? 1 : i == 3 ? 2 : 0;
            text.Append(CultureInfo.InvariantCulture, $"player{i}|Callsign{i}|{400 - i * 3}|{10 + i % 17}|{4000 - i * 37}|{role}\n");
        }
        return text.ToString();
    }
}
