/*
 * Sets the text and returns the same label, so calls chain.
 */
using Vexa.Engine.Ui;

namespace Vexa.Game.Tests.Match;

internal static class UiTextExtensions
{
    public static UiText With(this UiText label, string text)
    {
        label.Text = text;
        return label;
    }
}
