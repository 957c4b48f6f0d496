using Vexa.Desktop.Rendering;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Text;

namespace Vexa.Desktop.Tests.Rendering;

public sealed class FieldCaretTests
{
    private static Vexa.Engine.Ui.Controls.UiInputField Field(UiTextAnchor align, UiContentType type = UiContentType.Standard)
    {
        var world = new World();
        UiSystem.Of(world).SetWindowSize(1280, 720);
        var canvas = UiFactory.Canvas(world, "Canvas");
        var field = UiFactory.InputField(canvas.Owner, "Name", "", type);
        field.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 200), new System.Numerics.Vector2(220, 40));
        field.TextLabel!.Alignment = align;
        field.SetTextWithoutNotify("hello");
        return field;
    }

    /// <summary>
    /// The text is inset 10 px on each side and "hello" is 50 px wide. Left starts at 110, centre
    /// at 210 − 25 = 185, and right ends at 320 − 10 = 310. The 20 px line is centred in 40 px, so
    /// its top is 210.
    /// </summary>
    [Theory]
    [InlineData(UiTextAnchor.MiddleLeft, 0, 110)]
    [InlineData(UiTextAnchor.MiddleLeft, 5, 160)]
    [InlineData(UiTextAnchor.MiddleCenter, 0, 185)]
    [InlineData(UiTextAnchor.MiddleRight, 5, 310)]
    public void The_caret_sits_after_the_characters_before_it_in_the_aligned_line(UiTextAnchor align, int index, float x)
    {
        var field = Field(align);

        var (caretX, top, height) = new FieldCaret(new TenPixelGlyphs()).At(field, index);

        Assert.Equal(x, caretX);
        Assert.Equal((210f, 20f), (top, height));
    }

    [Fact]
    public void A_masked_field_places_the_caret_by_its_mask()
    {
        var field = Field(UiTextAnchor.MiddleLeft, UiContentType.Password);

        Assert.Equal(140f, new FieldCaret(new TenPixelGlyphs()).At(field, 3).X);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_moves_the_caret_by_one_glyph()
    {
        var field = Field(UiTextAnchor.MiddleLeft);
        field.SetTextWithoutNotify("a\U0001F600b");

        var metrics = new TenPixelGlyphs();
        // The index counts UTF-16 units: 3 lies after "a" and the surrogate pair, which is two
        // glyphs, so 110 + 20 = 130.
        Assert.Equal(130f, new FieldCaret(metrics).At(field, 3).X);
        Assert.Equal(140f, new FieldCaret(metrics).At(field, 4).X);
    }
}
