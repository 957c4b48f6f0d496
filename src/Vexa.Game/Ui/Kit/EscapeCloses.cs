using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Game.Ui.Kit;

/// <summary>A window that Escape closes while it is shown: it hides its own object.</summary>
public sealed class EscapeCloses : Trait
{
    private Func<bool>? _handler;

    protected override void OnEnabled()
    {
        _handler ??= () =>
        {
            if (!Owner.IsActive)
            {
                return false;
            }
            Owner.SetSelfActive(false);
            return true;
        };
        UiSystem.Of(World).Input.AddEscapeHandler(_handler);
    }

    protected override void OnDisabled()
    {
        if (_handler is not null)
        {
            UiSystem.Of(World).Input.RemoveEscapeHandler(_handler);
        }
    }
}
