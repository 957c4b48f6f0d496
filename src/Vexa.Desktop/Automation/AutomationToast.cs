/*
 * Pairs a toast's text with its box in window pixels.
 */
namespace Vexa.Desktop.Automation;

public sealed record AutomationToast(string Text, AutomationRect Rect);
