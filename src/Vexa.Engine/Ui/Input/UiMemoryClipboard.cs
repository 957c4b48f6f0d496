namespace Vexa.Engine.Ui.Input;

/// <summary>A clipboard that lives in memory: the default for headless runs and tests.</summary>
public sealed class UiMemoryClipboard : IUiClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
