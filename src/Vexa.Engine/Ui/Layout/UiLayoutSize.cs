namespace Vexa.Engine.Ui.Layout;

/// <summary>Tells a list how big this child wants to be, or to leave it out and place it by anchors.</summary>
public sealed class UiLayoutSize : UiElement
{
    private float _preferredWidth = -1f;
    private float _preferredHeight = -1f;
    private bool _ignoreLayout;

    /// <summary>Negative means "no preference": the child's own size counts.</summary>
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
}
