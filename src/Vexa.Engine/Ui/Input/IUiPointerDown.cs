namespace Vexa.Engine.Ui.Input;

/// <summary>Implemented by traits that want to know of a pointer down on their element or below it.</summary>
public interface IUiPointerDown
{
    void OnPointerDown(UiPointer pointer);
}
