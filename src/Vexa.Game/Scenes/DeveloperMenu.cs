using Vexa.Engine;
using Vexa.Game.Setup;

namespace Vexa.Game.Scenes;

/// <summary>
/// The lobby's hidden menu that runs the player data operations by hand, for testing and demos
/// before a match calls them. Shown only when the run allows it: the run's settings say so
/// (the environment variable <see cref="EnvironmentSwitch"/> set to 1 when the program started),
/// or <see cref="Allowed"/> is set.
/// </summary>
public sealed class DeveloperMenu : Trait
{
    public const string EnvironmentSwitch = RunSettings.DeveloperMenuVariable;

    /// <summary>Whether the running world shows the menu; its run's settings decide at first.</summary>
    public static bool Allowed
    {
        get => RunSettings.Of(World.RequireCurrent("The developer menu switch")).DeveloperMenu;
        set
        {
            var world = World.RequireCurrent("The developer menu switch");
            RunSettings.Use(world, RunSettings.Of(world) with { DeveloperMenu = value });
        }
    }

    /// <summary>The list of operation buttons, opened and closed by <see cref="Toggle"/>.</summary>
    public SceneObject? Panel;

    public void Toggle() => Panel?.SetSelfActive(!Panel.IsSelfActive);
}
