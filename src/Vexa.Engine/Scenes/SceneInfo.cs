namespace Vexa.Engine.Scenes;

/// <summary>Which scene is loaded. <see cref="None"/> before the first load.</summary>
public readonly record struct SceneInfo(string Name, int Index)
{
    public static SceneInfo None { get; } = new("", -1);

    public bool IsNone => Index < 0;
}
