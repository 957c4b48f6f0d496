namespace Vexa.Engine.Ui.Controls;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, the on one cannot be turned off by a click.</summary>
public sealed class UiToggleGroup : Trait
{
    private readonly List<UiToggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<UiToggle> Toggles => _toggles;

    public UiToggle? ActiveToggle
    {
        get
        {
            foreach (var toggle in _toggles)
                if (toggle.IsOn)
                    return toggle;
            return null;
        }
    }

    internal void Join(UiToggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Leave(UiToggle toggle) => _toggles.Remove(toggle);

    internal void TurnedOn(UiToggle toggle)
    {
        foreach (var other in _toggles.ToArray())
            if (other != toggle && other.IsOn)
                other.IsOn = false;
    }
}
