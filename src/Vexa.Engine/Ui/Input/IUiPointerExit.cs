namespace Vexa.Engine.Ui.Input;

/// <summary>Implemented by traits that want to know of a pointer exit on their element or below it.</summary>
public interface IUiPointerExit
{
    void OnPointerExit(UiPointer pointer);
}
