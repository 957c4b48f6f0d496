namespace Vexa.Engine.Ui.Input;

/// <summary>Receives a drag that started on its element or below it, once the pointer moved past the drag threshold.</summary>
public interface IUiDragHandler
{
    void OnBeginDrag(UiPointer pointer);

    void OnDrag(UiPointer pointer);

    void OnEndDrag(UiPointer pointer);
}
