namespace Vexa.Engine.Ui.Layout;

/// <summary>Lines children up left to right.</summary>
public sealed class UiHorizontalList : UiListLayout
{
    internal override int MainAxis => 0;
}
