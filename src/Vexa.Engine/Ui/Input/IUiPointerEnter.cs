namespace Vexa.Engine.Ui.Input;

/// <summary>Implemented by traits that want to know of a pointer enter on their element or below it.</summary>
public interface IUiPointerEnter
{
    void OnPointerEnter(UiPointer pointer);
}
