namespace Vexa.Desktop.Input;

/// <summary>How the window's input reaches the game.</summary>
public enum InputPath
{
    /// <summary>The exact event tap where it can be installed (Linux, unstripped window library), per-frame polling elsewhere.</summary>
    Auto,

    /// <summary>Per-frame polling through the window library's public calls: the same on every system.</summary>
    Polled,
}
