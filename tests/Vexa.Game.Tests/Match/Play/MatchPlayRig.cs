using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Spatial;
using Vexa.Engine.Storage;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Play;

/// <summary>A whole match scene in its own world, with preferences in a temp folder and the end hook counted.</summary>
public sealed class MatchPlayRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempFolder _folder = new();
    private readonly IDisposable _current;

    /// <param name="frozen">Stop the bots and run the first frame, so only what the test does happens.</param>
    /// <param name="shopping">Changes to the weapon list (what the player owns) before the match is built.</param>
    /// <param name="settings">The settings assets the match reads; the shipped ones when not given.</param>
    public MatchPlayRig(MatchOptions? options = null, bool frozen = false, Action<List<vx_GunInfo>>? shopping = null, Vexa.Engine.Settings.SettingsAssets? settings = null)
    {
        _current = World.MakeCurrent();
        shopping?.Invoke(GameSettings.AllWeapons);
        GameServices.Of(World).Preferences = new PreferenceStore(Path.Combine(_folder.Path, PreferenceStore.FileName));
        if (settings is not null)
            GameServices.Of(World).Settings = settings;
        Options = options ?? new MatchOptions { Seed = 7, BotsPerTeam = 2 };
        Session = MatchScene.Build(World, Options);
        Session.EndHook = (name, score, kills, deaths) => EndCalls.Add((name, score, kills, deaths));
        if (frozen)
        {
            FreezeBots();
            Step();
        }
    }

    public World World { get; } = new(makeCurrent: false);

    public MatchOptions Options { get; }

    public MatchSession Session { get; }

    public List<(string Name, int Score, int Kills, int Deaths)> EndCalls { get; } = [];

    public Combatant Player => Session.Player;

    public FirstPersonController Controller => Session.Controller;

    public Combatant Bot(Team team) => Session.Fighters.First(f => !f.IsPlayer && f.Team == team);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Stops every bot so only what a test does happens.</summary>
    public void FreezeBots()
    {
        foreach (var fighter in Session.Fighters)
        {
            if (fighter.Owner.Get<BotBrain>() is { } brain)
                brain.IsEnabled = false;
        }
    }

    /// <summary>Puts a fighter at <paramref name="position"/> in the match (the simulation moves the bodies, so a placement alone would not last).</summary>
    public static void Place(Combatant fighter, Vector3 position, float yaw = 0f) => MatchSession.Of(fighter.World)!.Teleport(fighter, position, yaw);

    public void Dispose()
    {
        World.Shutdown();
        _current.Dispose();
        _folder.Dispose();
    }
}
