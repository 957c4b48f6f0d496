using System.Numerics;

namespace Vexa.Engine.Ui.Input;

/// <summary>Receives wheel notches over its element (positive y = towards the top).</summary>
public interface IUiWheelHandler
{
    void OnWheel(UiPointer pointer, Vector2 notches);
}
