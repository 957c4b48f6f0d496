namespace Vexa.Desktop.Automation;

/// <summary>The pointer as the game last saw it (window pixels): a test can tell a press has arrived before it releases.</summary>
public sealed record AutomationPointer(int X, int Y, bool Down);
