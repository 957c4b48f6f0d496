using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Ui.Controls;

/// <summary>
/// A push button. It fires when the left button is released over it after being pressed over it, or
/// on Enter / Space while focused; never while it is not usable.
/// </summary>
public sealed class UiButton : UiSelectable, IUiPointerClick
{
    public event Action? Clicked;

    /// <summary>Presses the button from code (automation, a default button); does nothing when not usable.</summary>
    public bool Click()
    {
        if (!IsUsable)
            return false;
        UiEvents.Raise(Clicked, $"Button '{Owner.Name}'");
        return true;
    }

    public void OnPointerClick(UiPointer pointer)
    {
        if (pointer.Button == UiPointerButton.Left)
            Click();
    }

    protected internal override bool OnKey(UiKeyEvent key)
    {
        if (key.Key is not (UiKey.Enter or UiKey.Space) || key.IsRepeat)
            return false;
        Click();
        return true;
    }
}
