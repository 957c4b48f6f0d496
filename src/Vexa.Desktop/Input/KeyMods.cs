namespace Vexa.Desktop.Input;

/// <summary>Modifier bits as the windowing layer reports them.</summary>
[Flags]
public enum KeyMods
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Super = 8,
}
