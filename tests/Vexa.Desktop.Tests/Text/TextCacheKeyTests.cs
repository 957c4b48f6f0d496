/*
 * Checks when a cached text texture may be kept: TextCacheKey.SameAs must overlook tiny float
 * differences but notice a visible change of size, box, text or colour.
 */
using Vexa.Desktop.Text;
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Tests.Text;

public sealed class TextCacheKeyTests
{
    /// <summary>
    /// The defaults describe one name plate, so each case names only what differs from it.
    /// </summary>
    private static TextCacheKey Key(string text = "Jacob", float size = 14f, float width = 120f, float height = 20f, UiColor? color = null) =>
        new(text, size, color ?? UiColor.White, false, width, height, false, TextAlign.Center, TextAlign.Center);

    /// <summary>
    /// The flag is the expected answer of SameAs against the default key.
    /// </summary>
    public static TheoryData<TextCacheKey, bool> Changes => new()
    {
        // Rounding noise of a moving name plate keeps the texture.
        { Key(size: 13.999995f), true },
        { Key(size: 14.000005f, width: 120.00001f, height: 19.99999f), true },
        // Anything a player could see builds a new one.
        { Key(size: 14.5f), false },
        { Key(width: 121f), false },
        { Key(height: 24f), false },
        { Key(text: "Jacob "), false },
        { Key(color: new UiColor(1f, 0f, 0f)), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_a_change_that_can_be_seen_asks_for_a_new_text_texture(TextCacheKey changed, bool same) =>
        Assert.Equal(same, Key().SameAs(changed));
}
