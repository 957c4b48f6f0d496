namespace Vexa.Engine.Ui.Layout;

/// <summary>
/// Sizes the element to its content: the total of its list's children (scroll content) or, for a label,
/// the measured text. Only the chosen axes are driven; the others follow the anchors as usual.
/// </summary>
public sealed class UiContentFit : UiElement
{
    private bool _fitWidth;
    private bool _fitHeight = true;

    public bool FitWidth { get => _fitWidth; set => Set(ref _fitWidth, value); }
    public bool FitHeight { get => _fitHeight; set => Set(ref _fitHeight, value); }
}
