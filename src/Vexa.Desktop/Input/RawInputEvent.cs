using Vexa.Engine.Ui.Input;

namespace Vexa.Desktop.Input;

/// <summary>
/// One input event as the window saw it, in window pixels. Kept as a struct so a frame's
/// events go through a reused list without allocating.
/// </summary>
public readonly record struct RawInputEvent(
    UiInputEventKind Kind,
    float X = 0,
    float Y = 0,
    int Button = 0,
    int Key = 0,
    KeyMods Mods = KeyMods.None,
    int Codepoint = 0,
    float WheelX = 0,
    float WheelY = 0);
