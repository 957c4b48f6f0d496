/*
 * Paints a finished layout into a byte buffer that the caller then reads through Pixels. Paint
 * sizes and clears the buffer, then walks each run's codepoints with a pen, sending each to Glyph
 * or, when the face has no index for it, to Box. Both clip to Width and Height and write through
 * Blend, which mixes with the pixels already there. Each Paint overwrites the last picture, so the
 * pixels must be used before the next call.
 */
namespace Vexa.Desktop.Text;

/// <summary>
/// A reused RGBA pixel buffer that laid-out text is rasterised into on the CPU, with colour
/// premultiplied by alpha. Glyphs are copied from the fonts' coverage maps; a glyph the
/// font lacks becomes its replacement mark or, without one, a hollow box.
/// </summary>
public sealed class TextRaster(FontLibrary fonts)
{
    private byte[] _pixels = new byte[64 * 1024];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// The live buffer, often longer than the picture: only the first Width * Height * 4 bytes
    /// count, rows packed without gaps. Paint may replace the array, so don't hold on to it.
    /// </summary>
    public byte[] Pixels => _pixels;

    public void Paint(string text, TextLayout layout, int width, int height, float originX, float originY)
    {
        Width = width;
        Height = height;
        var needed = width * height * 4;
        // Grows at least twofold to make later growth rare: 200 x 100 needs 80000 bytes, so the
        // first 65536 become 131072.
        if (_pixels.Length < needed)
        {
            _pixels = new byte[Math.Max(needed, _pixels.Length * 2)];
        }
        // Blend reads what is already there, so pixels of the previous text would show through.
        Array.Clear(_pixels, 0, needed);
        foreach (var run in layout.Runs)
        {
            var face = fonts.Face(run.Bold, run.Size);
            var size = FontLibrary.PixelSize(run.Size);
            var c = run.Color;
            var a = Math.Clamp(c.A, 0f, 1f);
            // Blend expects colour already multiplied by alpha: red 1 at alpha 0.5 goes in as 0.5.
            var (r, g, b) = (Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a);
            var x = originX + run.X;
            var y = originY + run.Y;
            for (var i = run.Start; i < run.Start + run.Length;)
            {
                var cp = TextLayouter.CodepointAt(text, i, out var step);
                // Spaces and tabs leave no pixels but still move the pen below.
                if (cp is not (' ' or '\t'))
                {
                    var index = face.GlyphIndex(cp);
                    if (index < 0)
                    {
                        Box(MathF.Round(x), MathF.Round(y), size, r, g, b, a);
                    }
                    else
                    {
                        Glyph(face, index, MathF.Round(x), MathF.Round(y), size, r, g, b, a);
                        // A face without a true bold is thickened by a second copy to the right: 1
                        // pixel at size 16, 2 at size 48.
                        if (run.Bold && face.FakeBold)
                        {
                            Glyph(face, index, MathF.Round(x) + MathF.Max(1f, size / 24f), MathF.Round(y), size, r, g, b, a);
                        }
                    }
                }
                x += face.Advance(cp, size);
                i += step;
            }
        }
    }

    private void Glyph(FontFace face, int index, float penX, float penY, float size, float r, float g, float b, float a)
    {
        var scale = face.Scale(size);
        var glyph = face.Glyph(index);
        var rect = face.Rect(index);
        var pad = face.Font.GlyphPadding;
        // The source grows by the padding on all sides, and the target offset below moves back by
        // the same amount, scaled, so the glyph stays in place.
        var srcX = (int)rect.X - pad;
        var srcY = (int)rect.Y - pad;
        var srcW = (int)rect.Width + (2 * pad);
        var srcH = (int)rect.Height + (2 * pad);
        var dstX = (int)MathF.Round(penX + ((glyph.OffsetX - pad) * scale));
        var dstY = (int)MathF.Round(penY + ((glyph.OffsetY - pad) * scale));
        var dstW = (int)MathF.Round(srcW * scale);
        var dstH = (int)MathF.Round(srcH * scale);
        var coverage = face.Coverage;
        var atlasWidth = face.AtlasWidth;
        // Coverage holds one byte per atlas pixel, so its length gives the height.
        var atlasHeight = coverage.Length / Math.Max(1, atlasWidth);
        for (var dy = 0; dy < dstH; dy++)
        {
            var ty = dstY + dy;
            if (ty < 0 || ty >= Height)
            {
                continue;
            }
            // Picks one source row without smoothing: at scale 0.5, target row 3 reads source row
            // 6.
            var sy = srcY + (scale == 1f ? dy : (int)(dy / scale));
            if (sy < 0 || sy >= atlasHeight)
            {
                continue;
            }
            for (var dx = 0; dx < dstW; dx++)
            {
                var tx = dstX + dx;
                var sx = srcX + (scale == 1f ? dx : (int)(dx / scale));
                if (tx < 0 || tx >= Width || sx < 0 || sx >= atlasWidth)
                {
                    continue;
                }
                var cover = coverage[(sy * atlasWidth) + sx];
                if (cover != 0)
                {
                    Blend((ty * Width) + tx, cover / 255f, r, g, b, a);
                }
            }
        }
    }

    private void Box(float x, float y, float size, float r, float g, float b, float a)
    {
        // Proportions follow the font size, with minimums that keep the middle hollow when tiny:
        // size 32 gives a box of 16 x 22 with edges 2 thick.
        var left = (int)(x + (size * 0.05f));
        var top = (int)(y + (size * 0.15f));
        var w = Math.Max(3, (int)(size * 0.5f));
        var h = Math.Max(4, (int)(size * 0.7f));
        var t = Math.Max(1, (int)(size / 16f));
        for (var py = top; py < top + h; py++)
        {
            for (var px = left; px < left + w; px++)
            {
                var edge = px < left + t || px >= left + w - t || py < top + t || py >= top + h - t;
                if (edge && px >= 0 && px < Width && py >= 0 && py < Height)
                {
                    Blend((py * Width) + px, 1f, r, g, b, a);
                }
            }
        }
    }

    // Premultiplied "over": the new coverage on top of what an overlapping glyph left.
    private void Blend(int pixel, float cover, float r, float g, float b, float a)
    {
        var at = pixel * 4;
        // Half-transparent red over opaque white keeps 0.5 of the white: red is 0.5 + 0.5 = 1
        // (255), green 0 + 0.5 (128).
        var keep = 1f - (a * cover);
        _pixels[at] = ToByte((r * cover) + (_pixels[at] / 255f * keep));
        _pixels[at + 1] = ToByte((g * cover) + (_pixels[at + 1] / 255f * keep));
        _pixels[at + 2] = ToByte((b * cover) + (_pixels[at + 2] / 255f * keep));
        _pixels[at + 3] = ToByte((a * cover) + (_pixels[at + 3] / 255f * keep));
    }

    /// <summary>
    /// Clamped first, as rounding can carry a sum just past 1, which a byte can't hold.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
