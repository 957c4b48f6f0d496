namespace Vexa.Engine.Ui;

/// <summary>
/// One visible element as the automation view reports it. <see cref="Path"/> is the object names from the
/// root down joined by '/'; <see cref="Box"/> is in window pixels; <see cref="Text"/> is what a player reads,
/// except that a password is always its mask, even while the player shows it (this list ends up in a file);
/// <see cref="IsOn"/> is set for toggles and open-list rows, <see cref="Value"/> for drop-downs (the chosen
/// index) and scroll views (vertical position in percent); <see cref="Revealed"/> tells, for password fields
/// only, whether the player has the password shown.
/// </summary>
public sealed record UiVisibleElement(
    string Path,
    string Kind,
    UiBox Box,
    string? Text,
    bool Interactable,
    bool? IsOn = null,
    int? Value = null,
    bool Focused = false,
    bool? Revealed = null);
