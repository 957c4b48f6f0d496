namespace Vexa.Engine.Ui.Input;

/// <summary>Implemented by traits that want to know of a pointer up on their element or below it.</summary>
public interface IUiPointerUp
{
    void OnPointerUp(UiPointer pointer);
}
