using System.Numerics;
using Raylib_cs;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Draws the shown part of a radially filled image as a triangle fan from the slice's
/// centre (the box centre, an edge's middle or a corner, as the UI model works it out) to
/// the box edge, so the slice is cut to the image's box.
/// </summary>
public static class RadialFill
{
    private const float StepRadians = MathF.PI / 45f;

    public static void Draw(in DrawCommand c)
    {
        var box = c.Dest;
        var start = c.StartDegrees * MathF.PI / 180f;
        var sweep = c.SweepDegrees * MathF.PI / 180f;
        if (sweep == 0 || box.Width <= 0 || box.Height <= 0)
        {
            return;
        }
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / StepRadians));
        // Flat fills sample the shapes texture (the text atlas's white corner) so they batch with everything else.
        var textureId = c.Texture.Id != 0 ? c.Texture.Id : Raylib.GetShapesTexture().Id;
        // Quads, as the library draws everything else: switching the batch to triangles loses its texture.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        var center = c.FillCenter;
        var previous = EdgePoint(center, start, box);
        for (var i = 1; i <= steps; i++)
        {
            var from = start + (sweep * (i - 1) / steps);
            var to = start + (sweep * i / steps);
            // A box corner inside this step gets its own spoke, so corners are not cut off.
            if (CornerBetween(center, box, from, to, out var corner))
            {
                Triangle(center, previous, corner, c, box);
                previous = corner;
            }
            var next = EdgePoint(center, to, box);
            Triangle(center, previous, next, c, box);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where a ray from <paramref name="center"/> at <paramref name="angle"/> leaves the box.</summary>
    public static Vector2 EdgePoint(Vector2 center, float angle, Rectangle box)
    {
        var dx = MathF.Cos(angle);
        var dy = MathF.Sin(angle);
        var tx = dx > 1e-6f ? (box.X + box.Width - center.X) / dx : dx < -1e-6f ? (box.X - center.X) / dx : float.MaxValue;
        var ty = dy > 1e-6f ? (box.Y + box.Height - center.Y) / dy : dy < -1e-6f ? (box.Y - center.Y) / dy : float.MaxValue;
        var t = MathF.Max(0, MathF.Min(tx, ty));
        return new Vector2(center.X + (dx * t), center.Y + (dy * t));
    }

    private static bool CornerBetween(Vector2 center, Rectangle box, float from, float to, out Vector2 corner)
    {
        var low = MathF.Min(from, to);
        var high = MathF.Max(from, to);
        Span<Vector2> corners = [new(box.X, box.Y), new(box.X + box.Width, box.Y), new(box.X + box.Width, box.Y + box.Height), new(box.X, box.Y + box.Height)];
        foreach (var candidate in corners)
        {
            var d = candidate - center;
            if (d.LengthSquared() < 1e-6f)
            {
                continue;
            }
            var angle = MathF.Atan2(d.Y, d.X);
            // Bring the corner's angle into the step's turn.
            angle += MathF.Tau * MathF.Floor((low - angle) / MathF.Tau + 1);
            if (angle > low + 1e-5f && angle < high - 1e-5f)
            {
                corner = candidate;
                return true;
            }
        }
        corner = default;
        return false;
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, in DrawCommand cmd, Rectangle box)
    {
        // The library culls triangles wound the other way round.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            (b, c) = (c, b);
        }
        Vertex(a, cmd, box);
        Vertex(b, cmd, box);
        Vertex(c, cmd, box);
        // A quad with its last corner doubled is the triangle.
        Vertex(c, cmd, box);
    }

    private static void Vertex(Vector2 p, in DrawCommand cmd, Rectangle box)
    {
        if (cmd.Texture.Id != 0 && box.Width > 0 && box.Height > 0)
        {
            var u = (cmd.Source.X + ((p.X - box.X) / box.Width * cmd.Source.Width)) / cmd.Texture.Width;
            var v = (cmd.Source.Y + ((p.Y - box.Y) / box.Height * cmd.Source.Height)) / cmd.Texture.Height;
            Rlgl.TexCoord2f(u, v);
        }
        else
        {
            var shapes = Raylib.GetShapesTexture();
            var white = Raylib.GetShapesTextureRectangle();
            Rlgl.TexCoord2f((white.X + (white.Width / 2)) / shapes.Width, (white.Y + (white.Height / 2)) / shapes.Height);
        }
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
