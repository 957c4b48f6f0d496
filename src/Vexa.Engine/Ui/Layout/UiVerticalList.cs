namespace Vexa.Engine.Ui.Layout;

/// <summary>Stacks children top to bottom (ranking rows, shop rows).</summary>
public sealed class UiVerticalList : UiListLayout
{
    internal override int MainAxis => 1;
}
