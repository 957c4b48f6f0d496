using System.Numerics;
using Vexa.Game.Match.Online;
using Vexa.Game.Match.Play;
using Vexa.Game.Scenes;
using Vexa.Game.Tests.Flows;
using Vexa.Match;
using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Offline;

/// <summary>
/// The offline match as a player meets it: the lobby's "Offline vs bots" in a game run of its own,
/// the room in this process stepped by the one match screen on the stepped clock, and the end's
/// save counted instead of written (unless a test puts the real one back).
/// </summary>
public sealed class OfflineMatchRig : IDisposable
{
    public const float Frame = GameRun.Frame;

    /// <param name="frozen">Stop the bots, so only what the test does happens.</param>
    /// <param name="before">Anything to do to the run before the lobby is shown (preferences, the weapon list).</param>
    public OfflineMatchRig(MatchOptions? options = null, bool frozen = false, Action<GameRun>? before = null)
    {
        Options = options ?? new MatchOptions { Seed = 7, BotsPerTeam = 2 };
        before?.Invoke(Run);
        MatchOptions.Of(Run.World);
        MatchOptions.Current = Options;
        Run.World.Scenes.Load(LobbyScene.Name);
        Run.Step();
        Run.Click("Header/PlayButton");
        Run.StepUntil(() => Run.ActiveScene == OnlineMatchScene.OfflineName);
        Screen = OnlineMatchScreen.Of(Run.World)!;
        Screen.EndHook = (name, score, kills, deaths) => EndCalls.Add((name, score, kills, deaths));
        Run.StepUntil(() => Screen.Client is { State: OnlineMatchState.Playing, Latest: not null } c && c.Latest.TryGet(c.FighterId, out _));
        // One more step, so the screen has taken its aim from the room's spawn.
        Run.Step();
        if (frozen)
            FreezeBots();
    }

    public GameRun Run { get; } = new();

    public MatchOptions Options { get; }

    public OnlineMatchScreen Screen { get; }

    public LocalRoom Local => Screen.Room!;

    public MatchRoom Room => Local.Room!;

    public MatchSimulation Sim => Room.Sim;

    public OnlineMatchClient Client => Screen.Client!;

    public Vexa.Game.Match.Screen.MatchHud Hud => Screen.Hud;

    public MoverInput Input => Screen.Input;

    public List<(string Name, int Score, int Kills, int Deaths)> EndCalls { get; } = [];

    /// <summary>The player's fighter in the room.</summary>
    public FighterState Me => Sim.Find(Client.FighterId)!;

    public FighterState Bot(Team team) => Sim.Fighters.First(f => f.Id != Client.FighterId && f.Team == team);

    public IEnumerable<FighterState> Bots => Sim.Fighters.Where(f => f.Id != Client.FighterId);

    public void Step(int frames = 1) => Run.Step(frames);

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public void StepUntil(Func<bool> done, int maxFrames = 600) => Run.StepUntil(done, maxFrames);

    /// <summary>Stops every bot where it stands, holding its fire.</summary>
    public void FreezeBots()
    {
        foreach (var bot in Bots)
        {
            bot.IsBot = false;
            bot.Input = new FighterInput { Yaw = bot.Yaw, Pitch = bot.Pitch };
        }
    }

    /// <summary>Puts the player at <paramref name="feet"/> looking along <paramref name="yaw"/> and <paramref name="pitch"/>.</summary>
    public void PlacePlayer(Vector3 feet, float yaw, float pitch = 0f)
    {
        Sim.Place(Me.Id, feet, yaw);
        Screen.Yaw = yaw;
        Screen.Pitch = pitch;
        Step();
    }

    /// <summary>Puts a fighter of the room at <paramref name="feet"/>.</summary>
    public void Place(FighterState fighter, Vector3 feet, float yaw = 0f)
    {
        Sim.Place(fighter.Id, feet, yaw);
        if (fighter.Id != Me.Id && !fighter.IsBot)
            fighter.Input = new FighterInput { Yaw = yaw };
    }

    /// <summary>Rules <paramref name="victim"/> dead by <paramref name="killer"/> (none: nobody caused it), told as any kill.</summary>
    public bool Eliminate(FighterState victim, FighterState? killer, bool headShot = false) =>
        Room.Eliminate(victim.Id, killer?.Id ?? -1, headShot);

    /// <summary>A press of the trigger, held for the frame.</summary>
    public void Shoot()
    {
        Input.FirePressed = true;
        Input.FireHeld = true;
        Step();
        Input.FireHeld = false;
    }

    /// <summary>Escape, and the menu is as asked.</summary>
    public void Escape(bool open)
    {
        Input.PausePressed = true;
        Step();
        Assert.Equal(open, Screen.MenuOpen);
    }

    public void Dispose() => Run.Dispose();
}
