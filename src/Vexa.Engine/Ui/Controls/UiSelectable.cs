using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Ui.Controls;

/// <summary>
/// Base of the controls a player can point at, press and move focus to with Tab. It tracks hover and
/// press for the look (<see cref="State"/>), and whether it can be used at all: its own
/// <see cref="Interactable"/> flag, its canvas groups, and its object being active.
/// </summary>
public abstract class UiSelectable : UiElement, IUiPointerEnter, IUiPointerExit, IUiPointerDown, IUiPointerUp
{
    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }

    /// <summary>Tab visits controls with a positive index first, in index order, then the rest top to bottom, left to right.</summary>
    public int TabIndex { get; set; }

    /// <summary>False leaves the control out of Tab order (it can still be clicked).</summary>
    public bool TabStop { get; set; } = true;

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    public bool IsFocused => UiSystem.Of(World).Focus.Focused == this;

    /// <summary>True when a player can use the control now.</summary>
    public bool IsUsable
    {
        get
        {
            if (!_interactable || !IsActiveAndEnabled)
                return false;
            UiLayout.EnsureFresh(this);
            return Rect.Canvas is not null && Rect.GroupInteractable;
        }
    }

    public UiSelectState State => !IsUsable ? UiSelectState.Disabled
        : IsPressed && IsHovered ? UiSelectState.Pressed
        : IsHovered ? UiSelectState.Hover
        : UiSelectState.Normal;

    /// <summary>Moves keyboard focus here (when usable).</summary>
    public bool Focus() => UiSystem.Of(World).Focus.SetFocus(this);

    // Look changes mark the UI changed too, so a renderer or the automation view that waits for a new
    // layout version sees hover and press.
    public virtual void OnPointerEnter(UiPointer pointer)
    {
        IsHovered = true;
        MarkDirty();
    }

    public virtual void OnPointerExit(UiPointer pointer)
    {
        IsHovered = false;
        MarkDirty();
    }

    public virtual void OnPointerDown(UiPointer pointer)
    {
        if (pointer.Button != UiPointerButton.Left)
            return;
        IsPressed = true;
        MarkDirty();
    }

    public virtual void OnPointerUp(UiPointer pointer)
    {
        if (pointer.Button != UiPointerButton.Left)
            return;
        IsPressed = false;
        MarkDirty();
    }

    /// <summary>A key while this control has focus; true when it used the key.</summary>
    protected internal virtual bool OnKey(UiKeyEvent key) => false;

    /// <summary>Typed text while this control has focus.</summary>
    protected internal virtual void OnText(string text)
    {
    }

    protected internal virtual void OnFocusGained()
    {
    }

    protected internal virtual void OnFocusLost()
    {
    }

    protected internal override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
        base.OnDisabled();
    }
}
