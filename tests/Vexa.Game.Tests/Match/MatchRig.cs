using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Spatial;
using Vexa.Engine.Ui;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match;

/// <summary>A world with a match manager and helpers for players, bots and labels.</summary>
public sealed class MatchRig
{
    public MatchRig()
    {
        Manager = World.Create("Match").Add<MatchManager>();
    }

    // Current for the test's flow: the game's static entry points (weapons, team colours) read it.
    public World World { get; } = new();

    public MatchManager Manager { get; }

    public VEXAPlayer AddPlayer(string name, float health)
    {
        var obj = World.Create(name);
        obj.Tag = "Player";
        obj.Add<PlayerHealth>().health = health;
        return Register(name, obj, realPlayer: true);
    }

    public VEXAPlayer AddBot(string name, int health)
    {
        var obj = World.Create(name);
        obj.Add<BotHealth>().Health = health;
        return Register(name, obj, realPlayer: false);
    }

    public VEXAPlayer Register(string name, SceneObject obj, bool realPlayer)
    {
        var record = new VEXAPlayer { Name = name, Actor = Placement.Of(obj), isRealPlayer = realPlayer };
        Manager.Players.Add(record);
        return record;
    }

    public UiText Label(string name, string text = "") => UiOn(name).Add<UiText>().With(text);

    public SceneObject UiOn(string name) => World.Create(name);

    public static Vector3 At(float x, float y, float z) => new(x, y, z);
}
