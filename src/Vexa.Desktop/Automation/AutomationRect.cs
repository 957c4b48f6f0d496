namespace Vexa.Desktop.Automation;

/// <summary>A screen rectangle in window pixels, origin top-left.</summary>
public readonly record struct AutomationRect(int X, int Y, int W, int H);
