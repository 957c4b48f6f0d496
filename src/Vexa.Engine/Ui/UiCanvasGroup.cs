namespace Vexa.Engine.Ui;

/// <summary>
/// Fades, disables or makes pointer-transparent a whole subtree. Alpha multiplies down the tree; a
/// group that is not interactable disables every control below it; one that does not block the pointer
/// lets clicks fall through to what lies underneath (a fade overlay at alpha 0 should not eat clicks).
/// </summary>
public sealed class UiCanvasGroup : UiElement
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksPointer = true;
    private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => Set(ref _alpha, Math.Clamp(value, 0f, 1f)); }
    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }
    public bool BlocksPointer { get => _blocksPointer; set => Set(ref _blocksPointer, value); }

    /// <summary>Starts a fresh chain: the groups above do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => Set(ref _ignoreParentGroups, value); }
}
