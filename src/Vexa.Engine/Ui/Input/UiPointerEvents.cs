namespace Vexa.Engine.Ui.Input;

/// <summary>
/// Pointer events of an element as plain C# events, for game code that wants to react to hovering or
/// clicking an element (a shop row showing its preview) without writing a trait of its own.
/// </summary>
public sealed class UiPointerEvents : UiElement, IUiPointerEnter, IUiPointerExit, IUiPointerDown, IUiPointerUp, IUiPointerClick
{
    public event Action<UiPointer>? Entered;
    public event Action<UiPointer>? Exited;
    public event Action<UiPointer>? Pressed;
    public event Action<UiPointer>? Released;
    public event Action<UiPointer>? Clicked;

    public void OnPointerEnter(UiPointer pointer) => UiEvents.Raise(Entered, pointer, Source);

    public void OnPointerExit(UiPointer pointer) => UiEvents.Raise(Exited, pointer, Source);

    public void OnPointerDown(UiPointer pointer) => UiEvents.Raise(Pressed, pointer, Source);

    public void OnPointerUp(UiPointer pointer) => UiEvents.Raise(Released, pointer, Source);

    public void OnPointerClick(UiPointer pointer) => UiEvents.Raise(Clicked, pointer, Source);

    private string Source => $"Pointer events of '{Owner.Name}'";
}
