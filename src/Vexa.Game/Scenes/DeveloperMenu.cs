using Vexa.Engine;

namespace Vexa.Game.Scenes;

/// <summary>
/// The lobby's hidden menu that runs the player data operations by hand, for testing and demos
/// before a match calls them. Shown only when the run allows it: the environment variable
/// <see cref="EnvironmentSwitch"/> set to 1, or <see cref="Allowed"/> set by the program.
/// </summary>
public sealed class DeveloperMenu : Trait
{
    public const string EnvironmentSwitch = "VEXA_DEVELOPER_MENU";

    /// <summary>Whether the running world shows the menu; first read from the environment.</summary>
    public static bool Allowed
    {
        get => World.Current?.Services.GetOrAdd(static _ => new Switch()).On ?? FromEnvironment();
        set => World.RequireCurrent("The developer menu switch").Services.GetOrAdd(static _ => new Switch()).On = value;
    }

    /// <summary>The list of operation buttons, opened and closed by <see cref="Toggle"/>.</summary>
    public SceneObject? Panel;

    public void Toggle() => Panel?.SetSelfActive(!Panel.IsSelfActive);

    private static bool FromEnvironment() => Environment.GetEnvironmentVariable(EnvironmentSwitch) == "1";

    private sealed class Switch
    {
        public bool On = FromEnvironment();
    }
}
