using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Tests.Ui;

/// <summary>A world with one canvas and helpers to build elements and feed input, as the desktop would.</summary>
internal sealed class UiScene
{
    public UiScene(float width = 1280, float height = 720)
    {
        World = new World();
        Ui = UiSystem.Of(World);
        Ui.SetWindowSize(width, height);
        Canvas = World.Create("Canvas").Add<UiCanvas>();
    }

    public World World { get; }

    public UiSystem Ui { get; }

    public UiCanvas Canvas { get; }

    public SceneObject Root => Canvas.Owner;

    /// <summary>An element pinned by its top-left corner to its parent's top-left corner.</summary>
    public UiRect Box(string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var rect = World.Create(name, parent ?? Root).Add<UiRect>();
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return rect;
    }

    /// <summary>An element with a trait of type <typeparamref name="T"/> and an image so the pointer can hit it.</summary>
    public T Control<T>(string name, float x, float y, float width, float height, SceneObject? parent = null)
        where T : Trait, new()
    {
        var rect = Box(name, x, y, width, height, parent);
        rect.Owner.Add<UiImage>();
        return rect.Owner.Add<T>();
    }

    public void Send(params UiInputEvent[] events)
    {
        foreach (var e in events)
            Ui.Input.Enqueue(e);
        Ui.Input.Process();
    }

    /// <summary>Press and release at one spot, both handled in the same frame.</summary>
    public void Click(float x, float y) => Send(UiInputEvent.Move(x, y), UiInputEvent.Down(x, y), UiInputEvent.Up(x, y));

    public void Key(UiKey key, UiModifiers modifiers = UiModifiers.None) => Send(UiInputEvent.KeyDown(key, modifiers), UiInputEvent.KeyUp(key, modifiers));

    public void Type(string text) => Send(UiInputEvent.Typed(text));

    public void Frame(float seconds = 1f / 60f) => World.Step(seconds);
}
