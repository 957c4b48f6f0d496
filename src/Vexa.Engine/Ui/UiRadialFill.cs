using System.Numerics;

namespace Vexa.Engine.Ui;

/// <summary>
/// The pie slice a radial fill shows, for drawing as a circle sector clipped to the image's box.
/// Angles are in screen degrees: 0 points right and positive turns clockwise on screen (y down).
/// </summary>
public readonly record struct UiRadialFill(Vector2 Center, float Radius, float StartDegrees, float SweepDegrees)
{
    internal static UiRadialFill For(UiFillMethod method, int origin, bool clockwise, float amount, UiBox box)
    {
        origin = ((origin % 4) + 4) % 4;
        Vector2 center;
        float start, range;
        switch (method)
        {
            case UiFillMethod.Radial90:
                // Corners counted clockwise from bottom-left; the slice opens between the two edges at that corner.
                center = origin switch
                {
                    0 => new Vector2(box.Left, box.Bottom),
                    1 => new Vector2(box.Left, box.Top),
                    2 => new Vector2(box.Right, box.Top),
                    _ => new Vector2(box.Right, box.Bottom),
                };
                start = 270f + origin * 90f;
                range = 90f;
                break;
            case UiFillMethod.Radial180:
                // Edges bottom, left, top, right; the slice sweeps the half circle on the inner side.
                center = origin switch
                {
                    0 => new Vector2(box.Center.X, box.Bottom),
                    1 => new Vector2(box.Left, box.Center.Y),
                    2 => new Vector2(box.Center.X, box.Top),
                    _ => new Vector2(box.Right, box.Center.Y),
                };
                start = 180f + origin * 90f;
                range = 180f;
                break;
            default:
                center = box.Center;
                start = 90f + origin * 90f;
                range = 360f;
                break;
        }
        var sweep = range * Math.Clamp(amount, 0f, 1f);
        if (!clockwise)
        {
            // Counter-clockwise fills start from the far end of the same range.
            start += range;
            sweep = -sweep;
        }
        var far = MathF.Max(
            MathF.Max(Vector2.Distance(center, new Vector2(box.Left, box.Top)), Vector2.Distance(center, new Vector2(box.Right, box.Top))),
            MathF.Max(Vector2.Distance(center, new Vector2(box.Left, box.Bottom)), Vector2.Distance(center, new Vector2(box.Right, box.Bottom))));
        return new UiRadialFill(center, far, start % 360f, sweep);
    }
}
