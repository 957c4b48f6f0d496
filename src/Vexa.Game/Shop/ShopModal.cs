using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Game.Shop;

/// <summary>
/// Keeps the buy window and the purchase confirmation modal: while either is open the blocker
/// dims the shop behind it and takes every pointer event, so nothing under it reacts. Escape
/// closes the top one. It follows the dialogs after each frame, before the frame is drawn.
/// </summary>
public sealed class ShopModal : Trait
{
    public vx_ShopManager? Shop;
    public SceneObject? Blocker;

    /// <summary>More blockers over what lies outside the shop window (the lobby's tab bar).</summary>
    public List<SceneObject> MoreBlockers = [];

    private Func<bool>? _escape;

    public bool IsOpen => Shop is not null && (Shop.BuyWindow is { IsSelfActive: true } || Shop.PurchaseAnimationUI is { IsSelfActive: true });

    protected override void OnEnabled()
    {
        _escape ??= () => Shop is not null && Shop.CloseTopDialog();
        UiSystem.Of(World).Input.AddEscapeHandler(_escape);
    }

    protected override void OnDisabled()
    {
        if (_escape is not null)
        {
            UiSystem.Of(World).Input.RemoveEscapeHandler(_escape);
        }
    }

    protected override void OnAfterFrame()
    {
        var open = IsOpen;
        Follow(Blocker, open);
        foreach (var more in MoreBlockers)
        {
            Follow(more, open);
        }
    }

    private static void Follow(SceneObject? blocker, bool open)
    {
        if (blocker is { IsDestroyed: false } && blocker.IsSelfActive != open)
        {
            blocker.SetSelfActive(open);
        }
    }
}
