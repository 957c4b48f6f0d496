namespace Vexa.Engine.Ui;

/// <summary>How long a toast stays up: short 2 s, long 3.5 s.</summary>
public enum UiToastLength
{
    Short,
    Long,
}
