namespace Vexa.Engine.Ui.Input;

/// <summary>The system clipboard as the text fields see it; the desktop plugs in the real one.</summary>
public interface IUiClipboard
{
    string GetText();

    void SetText(string text);
}
