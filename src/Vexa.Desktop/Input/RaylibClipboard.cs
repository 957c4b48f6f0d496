using Raylib_cs;
using Vexa.Engine.Ui.Input;

namespace Vexa.Desktop.Input;

/// <summary>The system clipboard, so Ctrl+C in the game pastes in other programs and the other way round.</summary>
public sealed class RaylibClipboard : IUiClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
