namespace Vexa.Engine.Scenes;

/// <summary>A scene of the build list: its name, its place in the list and the code that lays it out.</summary>
public sealed class SceneDefinition(string name, int index, Action<World> build)
{
    public string Name { get; } = name;

    public int Index { get; } = index;

    /// <summary>Creates the scene's objects in the given world.</summary>
    public Action<World> Build { get; } = build;
}
