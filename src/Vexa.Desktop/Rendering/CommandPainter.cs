/*
 * Replays a frame's draw commands in list order, so later ones cover earlier ones. Paint holds the
 * blend mode for the whole pass and tracks whether a scissor is open, closing both before it
 * returns. Simple shapes go straight to the library, while arrows and spinners are built here from
 * triangles and dots. Colours must arrive premultiplied, as nothing here multiplies them by alpha.
 */
using System.Numerics;
using Raylib_cs;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Turns the frame's prepared commands into the window library's draw calls, with premultiplied
/// blending throughout. The only place that draws UI on the screen; what to draw is the painters'.
/// </summary>
public static class CommandPainter
{
    public static void Paint(List<DrawCommand> commands)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var clipped = false;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                // The turned cases must stay above the plain ones of the same kind, since the
                // first match wins.
                case DrawKind.Rect when c.Rotation != 0:
                    Raylib.DrawRectanglePro(Turned(c), c.Pivot - new Vector2(c.Dest.X, c.Dest.Y), c.Rotation, c.Color);
                    break;
                case DrawKind.Rect:
                    Raylib.DrawRectangleRec(c.Dest, c.Color);
                    break;
                case DrawKind.Texture when c.Rotation != 0:
                    Raylib.DrawTexturePro(c.Texture, c.Source, Turned(c), c.Pivot - new Vector2(c.Dest.X, c.Dest.Y), c.Rotation, c.Color);
                    break;
                case DrawKind.RoundedRect:
                    Raylib.DrawRectangleRounded(c.Dest, c.Roundness, 6, c.Color);
                    break;
                case DrawKind.Outline when c.Corners == OutlineCorners.Rounded:
                    Raylib.DrawRectangleRoundedLinesEx(c.Dest, 0.3f, 6, c.Thickness, c.Color);
                    break;
                case DrawKind.Outline:
                    Raylib.DrawRectangleLinesEx(c.Dest, c.Thickness, c.Color);
                    break;
                case DrawKind.Texture:
                    Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0f, c.Color);
                    break;
                case DrawKind.RadialFill:
                    RadialFill.Draw(c);
                    break;
                case DrawKind.Arrow:
                    DrawArrow(c);
                    break;
                case DrawKind.Spinner:
                    DrawSpinner(c);
                    break;
                case DrawKind.Clip:
                    // Scissors do not nest: a new clip replaces the last one, so nested areas must
                    // arrive already intersected, as PaintContext.ClipTo sends them.
                    if (clipped)
                    {
                        Raylib.EndScissorMode();
                    }
                    // Casts drop fractions, so x 10.7 with width 20.6 covers pixels 10 to 30; a
                    // negative size becomes an empty area.
                    Raylib.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, Math.Max(0, (int)c.Dest.Width), Math.Max(0, (int)c.Dest.Height));
                    clipped = true;
                    break;
                case DrawKind.Unclip:
                    if (clipped)
                    {
                        Raylib.EndScissorMode();
                        clipped = false;
                    }
                    break;
            }
        }
        // A list may end while still clipped; left open, the scissor would cut whatever is drawn
        // next.
        if (clipped)
        {
            Raylib.EndScissorMode();
        }
        Raylib.EndBlendMode();
    }

    // The library turns about a point given relative to the destination's corner, and places that point at the destination's position.
    private static Rectangle Turned(in DrawCommand c) => new(c.Pivot.X, c.Pivot.Y, c.Dest.Width, c.Dest.Height);

    // A small wedge pointing down or up inside Dest; points go anticlockwise on screen.
    private static void DrawArrow(in DrawCommand c)
    {
        // For Dest (100, 50, 40, 20) about pivot (120, 60), Turned gives position (120, 60) and
        // the caller's origin is (20, 10), so at angle 0 the corner lands back on (100, 50).
        var d = c.Dest;
        var left = new Vector2(d.X, d.Y);
        var right = new Vector2(d.X + d.Width, d.Y);
        var tip = new Vector2(d.X + (d.Width / 2), d.Y + d.Height);
        if (c.Direction == ArrowDirection.Up)
        {
            left = new Vector2(d.X, d.Y + d.Height);
            right = new Vector2(d.X + d.Width, d.Y + d.Height);
            tip = new Vector2(d.X + (d.Width / 2), d.Y);
            Raylib.DrawTriangle(tip, left, right, c.Color);
            return;
        }
        // The order matters: the library culls triangles wound clockwise, so swapping two points
        // would make the arrow vanish.
        Raylib.DrawTriangle(left, tip, right, c.Color);
    }

    // Eight dots round a circle, each fainter than the one ahead, turned by the spinner's angle.
    private static void DrawSpinner(in DrawCommand c)
    {
        var center = new Vector2(c.Dest.X + (c.Dest.Width / 2), c.Dest.Y + (c.Dest.Height / 2));
        var radius = MathF.Min(c.Dest.Width, c.Dest.Height) * 0.38f;
        // The floor keeps dots visible in small boxes: a 16-pixel box has radius 6.08, whose dot
        // of 1.34 is raised to 1.5.
        var dot = MathF.Max(1.5f, radius * 0.22f);
        for (var i = 0; i < 8; i++)
        {
            // Screen y points down, so growing angles turn clockwise and each later dot trails 45
            // degrees behind.
            var angle = (c.AngleDegrees * MathF.PI / 180f) - (i * MathF.Tau / 8f);
            var fade = 1f - (i / 8f);
            // Colour fades along with alpha because it is premultiplied; dot 4 has half of all
            // four channels.
            var color = new Color((byte)(c.Color.R * fade), (byte)(c.Color.G * fade), (byte)(c.Color.B * fade), (byte)(c.Color.A * fade));
            Raylib.DrawCircleV(center + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius), dot, color);
        }
    }
}
