using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Ui.Controls;

namespace Vexa.Game.Scenes;

/// <summary>Shows a toggle's check mark exactly while it is on, however the value was set.</summary>
public sealed class ToggleCheckmark : Trait
{
    public SceneObject? Mark;

    protected override void OnAfterFrame()
    {
        if (Mark is not null && Owner.Get<UiToggle>() is { } toggle && Mark.IsSelfActive != toggle.IsOn)
        {
            Mark.SetSelfActive(toggle.IsOn);
        }
    }
}
