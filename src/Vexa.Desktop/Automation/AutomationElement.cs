namespace Vexa.Desktop.Automation;

/// <summary>One visible UI element as tests and accessibility tools see it.</summary>
public sealed record AutomationElement
{
    /// <summary>Object names from the scene root down, joined with '/'.</summary>
    public required string Path { get; init; }

    /// <summary>"text", "image", "button", "input", "toggle", "dropdown", "dropdown-item", "scrollview", "scrollbar", "spinner" or "control".</summary>
    public required string Kind { get; init; }

    public required AutomationRect Rect { get; init; }

    /// <summary>Visible text without markup; password fields give their mask, never the password.</summary>
    public string? Text { get; init; }

    public bool Interactable { get; init; }

    /// <summary>A toggle's state.</summary>
    public bool? On { get; init; }

    /// <summary>A drop-down's chosen index.</summary>
    public int? Index { get; init; }

    /// <summary>A drop-down's chosen option text.</summary>
    public string? Value { get; init; }

    /// <summary>True for the element that has keyboard focus.</summary>
    public bool? Focused { get; init; }

    /// <summary>For password fields: whether the player has the password shown. The text stays the mask either way.</summary>
    public bool? Revealed { get; init; }
}
