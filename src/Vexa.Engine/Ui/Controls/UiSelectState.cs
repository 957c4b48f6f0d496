namespace Vexa.Engine.Ui.Controls;

/// <summary>The look a control should have right now.</summary>
public enum UiSelectState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
