using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Ui.Controls;

/// <summary>An on/off switch (check box, or a radio button when it is in a group).</summary>
public sealed class UiToggle : UiSelectable, IUiPointerClick
{
    private bool _isOn;
    private UiToggleGroup? _group;
    private UiGraphic? _checkMark;

    /// <summary>Raised with the new value whenever it changes, from a click or from code.</summary>
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set => Apply(value, notify: true);
    }

    /// <summary>The tick: its object is shown while the toggle is on and hidden while it is off.</summary>
    public UiGraphic? CheckMark
    {
        get => _checkMark;
        set
        {
            _checkMark = value;
            ShowCheckMark();
        }
    }

    public UiToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
                return;
            _group?.Leave(this);
            _group = value;
            _group?.Join(this);
            if (_isOn)
                _group?.TurnedOn(this);
        }
    }

    /// <summary>Sets the value without raising <see cref="Changed"/> (restoring saved state).</summary>
    public void SetIsOnWithoutNotify(bool value) => Apply(value, notify: false);

    public void OnPointerClick(UiPointer pointer)
    {
        if (pointer.Button == UiPointerButton.Left)
            Flip();
    }

    protected internal override bool OnKey(UiKeyEvent key)
    {
        if (key.Key is not (UiKey.Enter or UiKey.Space) || key.IsRepeat)
            return false;
        Flip();
        return true;
    }

    private void Flip()
    {
        if (!IsUsable)
            return;
        if (_isOn && _group is { AllowSwitchOff: false })
            return;
        IsOn = !_isOn;
    }

    private void Apply(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        MarkDirty();
        ShowCheckMark();
        if (value)
            _group?.TurnedOn(this);
        if (notify)
            UiEvents.Raise(Changed, value, $"Toggle '{Owner.Name}'");
    }

    private void ShowCheckMark() => _checkMark?.Owner.SetSelfActive(_isOn);

    protected internal override void OnRemoved()
    {
        _group?.Leave(this);
        base.OnRemoved();
    }
}
