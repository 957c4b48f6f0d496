namespace Vexa.Desktop.Automation;

/// <summary>The whole automation view at one moment.</summary>
public sealed record AutomationDocument
{
    /// <summary>Counts writes, so a reader can tell a fresh document from the one it already read.</summary>
    public long Sequence { get; init; }

    public int WindowWidth { get; init; }

    public int WindowHeight { get; init; }

    public IReadOnlyList<string> Scenes { get; init; } = [];

    public IReadOnlyList<AutomationElement> Elements { get; init; } = [];

    public IReadOnlyList<AutomationToast> Toasts { get; init; } = [];

    /// <summary>The input path in use: "exact" or "polled".</summary>
    public string? Input { get; init; }

    public AutomationPointer? Pointer { get; init; }

    /// <summary>True once nothing on screen has moved, faded or changed for a few frames: fades and slides are over.</summary>
    public bool Still { get; init; }
}
