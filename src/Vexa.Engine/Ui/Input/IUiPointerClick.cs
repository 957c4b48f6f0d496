namespace Vexa.Engine.Ui.Input;

/// <summary>Implemented by traits that want to know of a pointer click on their element or below it.</summary>
public interface IUiPointerClick
{
    void OnPointerClick(UiPointer pointer);
}
