using Vexa.Engine.Ui;

namespace Vexa.Game.Shop;

/// <summary>Sets a label that a layout may leave out: a shop without a price label still sells.</summary>
internal static class LabelText
{
    public static void Set(UiText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
