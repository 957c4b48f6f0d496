/*
 * Turns a weapon's name, kind and accent colour into a 128 by 64 picture. PaintSprite wraps what
 * Paint returns; Paint opens a canvas, lets the kind pick one silhouette method, and closes the
 * canvas by turning it into a texture. The silhouette methods share nothing but the fixed colours
 * and draw in absolute pixels, y growing downwards. Later shapes overwrite earlier ones, so the
 * order of calls inside a silhouette is part of the drawing.
 */
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Match;

namespace Vexa.Template.Weapons;

/// <summary>
/// Draws a weapon's shop icon from flat shapes: a silhouette per <see cref="GunType"/>, with
/// the weapon's own accent colour on its furniture so that weapons of one kind still differ.
/// Drawn once at start, on a transparent background, facing right.
/// </summary>
public static class WeaponIconPainter
{
    /// <summary>
    /// The silhouettes use literal coordinates up to x 126 and do not scale with these sizes; a
    /// smaller canvas would clip them.
    /// </summary>
    public const int Width = 128;
    public const int Height = 64;

    private static readonly Color Metal = Color.FromRgba32(0x646C78FF);
    private static readonly Color Steel = Color.FromRgba32(0xB4BEC9FF);
    private static readonly Color Glass = Color.FromRgba32(0x5BC0EBFF);

    public static UiSprite PaintSprite(string name, GunType type, Color accent) => new(Paint(name, type, accent));

    public static TextureData Paint(string name, GunType type, Color accent)
    {
        // Each call needs its own canvas, because ToTexture hands the pixels over and refuses
        // further drawing.
        var canvas = new IconCanvas(Width, Height);
        switch (type)
        {
            case GunType.Shotgun: Shotgun(canvas, accent); break;
            case GunType.Machinegun: Machinegun(canvas, accent); break;
            case GunType.Sniper: Sniper(canvas, accent); break;
            case GunType.Pistol: Pistol(canvas, accent); break;
            case GunType.Burst: Burst(canvas, accent); break;
            case GunType.Grenade: Grenade(canvas, accent); break;
            case GunType.Knife: Knife(canvas, accent); break;
            case GunType.Launcher: Launcher(canvas, accent); break;
            // A kind without a silhouette still gets an icon: a plain accent bar, centred with 16
            // pixels free left and right and 24 above and below.
            default: canvas.Rect(16, 24, 96, 16, accent); break;
        }
        return canvas.ToTexture("icon/" + name);
    }

    private static void Shotgun(IconCanvas c, Color accent)
    {
        c.Rect(40, 22, 82, 5, Steel);
        c.Rect(40, 28, 76, 4, Metal);
        c.Rect(66, 32, 26, 6, accent);
        // Painted after both barrels, it hides their first 18 pixels (x 40 to 58).
        c.Rect(28, 20, 30, 14, Metal);
        c.Line(30, 28, 6, 40, 10, accent);
        c.Line(40, 34, 36, 46, 6, Metal);
    }

    private static void Machinegun(IconCanvas c, Color accent)
    {
        c.Rect(86, 24, 36, 5, Steel);
        c.Rect(32, 18, 58, 16, Metal);
        c.Rect(40, 14, 24, 4, Metal);
        c.Line(62, 34, 68, 54, 9, accent);
        c.Line(42, 34, 38, 48, 7, Metal);
        c.Line(32, 24, 6, 30, 9, accent);
        c.Rect(6, 26, 6, 14, accent);
    }

    private static void Sniper(IconCanvas c, Color accent)
    {
        c.Rect(70, 27, 56, 3, Steel);
        c.Rect(30, 24, 44, 10, Metal);
        c.Rect(38, 12, 30, 7, Metal);
        c.Circle(68, 15, 4, Glass);
        c.Rect(48, 19, 4, 5, Metal);
        c.Line(38, 34, 34, 46, 6, Metal);
        // The round end reaches 5.5 pixels past x 4, to -1.5, and the canvas clips it at the edge.
        c.Line(30, 28, 4, 36, 11, accent);
        c.Line(104, 30, 98, 44, 2, Steel);
        c.Line(104, 30, 110, 44, 2, Steel);
    }

    private static void Pistol(IconCanvas c, Color accent)
    {
        c.Rect(40, 18, 56, 12, Metal);
        c.Rect(92, 20, 10, 6, Steel);
        c.Line(50, 30, 42, 56, 13, accent);
        // Outer radius 7 less thickness 2 leaves a hole of radius 5 that is not painted.
        c.Ring(62, 36, 7, 2, Metal);
        c.Rect(44, 15, 4, 3, Steel);
    }

    private static void Burst(IconCanvas c, Color accent)
    {
        c.Rect(80, 25, 40, 4, Steel);
        c.Rect(34, 20, 50, 14, Metal);
        c.Rect(46, 12, 22, 6, Metal);
        c.Circle(66, 15, 3, Glass);
        c.Rect(60, 34, 10, 16, accent);
        c.Line(40, 34, 36, 48, 7, Metal);
        c.Line(34, 26, 10, 30, 8, accent);
        c.Rect(112, 22, 4, 10, Steel);
    }

    private static void Grenade(IconCanvas c, Color accent)
    {
        c.Circle(64, 38, 20, accent);
        c.Rect(52, 30, 24, 3, Metal);
        c.Rect(52, 40, 24, 3, Metal);
        c.Rect(58, 12, 12, 8, Metal);
        c.Line(70, 14, 84, 30, 4, Steel);
        c.Ring(52, 12, 5, 2, Steel);
    }

    private static void Knife(IconCanvas c, Color accent)
    {
        c.Triangle(56, 24, 122, 30, 56, 38, Steel);
        // Fills the wedge above the triangle's sloping top edge, keeping the blade's back level at
        // y 24 up to x 96.
        c.Rect(56, 24, 40, 6, Steel);
        c.Rect(50, 20, 6, 22, Metal);
        c.Rect(12, 25, 38, 12, accent);
        c.Rect(18, 25, 3, 12, Metal);
        c.Rect(30, 25, 3, 12, Metal);
    }

    private static void Launcher(IconCanvas c, Color accent)
    {
        c.Rect(12, 20, 92, 14, accent);
        // The base sits where the tube ends (12 + 92 = 104) and stands 4 pixels proud of it above
        // and below.
        c.Triangle(104, 16, 124, 27, 104, 38, Metal);
        c.Rect(8, 18, 6, 18, Metal);
        c.Rect(46, 12, 20, 8, Metal);
        c.Line(50, 34, 46, 50, 7, Metal);
        c.Line(70, 34, 72, 48, 6, Metal);
    }
}
