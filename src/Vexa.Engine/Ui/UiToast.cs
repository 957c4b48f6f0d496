namespace Vexa.Engine.Ui;

/// <summary>A toast notice: its text and how long it stays up once shown.</summary>
public sealed record UiToast(string Text, float Seconds);
