using Vexa.Engine.Rendering;

namespace Vexa.Template.Weapons;

/// <summary>
/// A small pixel canvas for drawing the weapon icons out of flat shapes. Coordinates are in
/// pixels with y growing downwards; shapes outside the canvas are clipped.
/// </summary>
public sealed class IconCanvas
{
    private readonly Color[] _pixels;
    private bool _taken;

    public IconCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y] => _pixels[(y * Width) + x];

    public void Rect(float x, float y, float width, float height, Color color)
    {
        EnsureOpen();
        var left = Math.Max(0, (int)MathF.Round(x));
        var top = Math.Max(0, (int)MathF.Round(y));
        var right = Math.Min(Width, (int)MathF.Round(x + width));
        var bottom = Math.Min(Height, (int)MathF.Round(y + height));
        for (var py = top; py < bottom; py++)
        {
            for (var px = left; px < right; px++)
            {
                _pixels[(py * Width) + px] = color;
            }
        }
    }

    public void Circle(float centreX, float centreY, float radius, Color color) =>
        Fill(centreX - radius, centreY - radius, centreX + radius, centreY + radius, color,
            (px, py) => Square(px - centreX) + Square(py - centreY) <= radius * radius);

    /// <summary>A ring: the circle's edge <paramref name="thickness"/> pixels wide, the inside left as it was.</summary>
    public void Ring(float centreX, float centreY, float radius, float thickness, Color color)
    {
        var inner = Math.Max(0f, radius - thickness);
        Fill(centreX - radius, centreY - radius, centreX + radius, centreY + radius, color, (px, py) =>
        {
            var d = Square(px - centreX) + Square(py - centreY);
            return d <= radius * radius && d >= inner * inner;
        });
    }

    /// <summary>A straight stroke with round ends, for the slanted parts (grips, blades, levers).</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Color color)
    {
        var half = thickness / 2f;
        var dx = x1 - x0;
        var dy = y1 - y0;
        var lengthSquared = (dx * dx) + (dy * dy);
        Fill(Math.Min(x0, x1) - half, Math.Min(y0, y1) - half, Math.Max(x0, x1) + half, Math.Max(y0, y1) + half, color, (px, py) =>
        {
            var t = lengthSquared == 0 ? 0 : Math.Clamp((((px - x0) * dx) + ((py - y0) * dy)) / lengthSquared, 0f, 1f);
            return Square(px - (x0 + (t * dx))) + Square(py - (y0 + (t * dy))) <= half * half;
        });
    }

    /// <summary>A filled triangle (blade tips, rocket noses).</summary>
    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color color) =>
        Fill(Math.Min(ax, Math.Min(bx, cx)), Math.Min(ay, Math.Min(by, cy)), Math.Max(ax, Math.Max(bx, cx)), Math.Max(ay, Math.Max(by, cy)), color,
            (px, py) =>
            {
                var d1 = Side(px, py, ax, ay, bx, by);
                var d2 = Side(px, py, bx, by, cx, cy);
                var d3 = Side(px, py, cx, cy, ax, ay);
                var negative = d1 < 0 || d2 < 0 || d3 < 0;
                var positive = d1 > 0 || d2 > 0 || d3 > 0;
                return !(negative && positive);
            });

    /// <summary>Hands the pixels over to a texture without copying them; the canvas is done with after this.</summary>
    public TextureData ToTexture(string name)
    {
        EnsureOpen();
        _taken = true;
        return new TextureData(name, Width, Height, _pixels);
    }

    private void Fill(float left, float top, float right, float bottom, Color color, Func<float, float, bool> inside)
    {
        EnsureOpen();
        var x0 = Math.Max(0, (int)MathF.Floor(left));
        var y0 = Math.Max(0, (int)MathF.Floor(top));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(right));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bottom));
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                // Pixel centres, so a shape covers the pixels it mostly covers.
                if (inside(px + 0.5f, py + 0.5f))
                {
                    _pixels[(py * Width) + px] = color;
                }
            }
        }
    }

    // The texture owns the pixels once made; drawing on would change it behind its back.
    private void EnsureOpen()
    {
        if (_taken)
        {
            throw new InvalidOperationException("This canvas already became a texture.");
        }
    }

    private static float Side(float px, float py, float ax, float ay, float bx, float by) =>
        ((px - bx) * (ay - by)) - ((ax - bx) * (py - by));

    private static float Square(float value) => value * value;
}
