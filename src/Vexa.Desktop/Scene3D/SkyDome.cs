using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Vexa.Game.Match.Look;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// The sky: a dome round the eye, coloured by height from the ground colour below the horizon
/// through the horizon colour to the zenith, drawn first and without depth so everything else
/// stands in front of it. It moves with the eye, so it never gets nearer.
/// </summary>
public sealed class SkyDome
{
    private const int Bands = 8;
    private const int Slices = 16;
    private const float Radius = 300f;

    // Heights of the band edges, from a little below the horizon up to the top; denser near the horizon where the colour changes fastest.
    private static readonly ImmutableArray<float> Elevations = [-0.5f, -0.08f, 0f, 0.06f, 0.15f, 0.3f, 0.55f, 0.9f, MathF.PI / 2f];

    private readonly Raylib_cs.Color[] _colours = new Raylib_cs.Color[Bands + 1];

    public void Draw(Vector3 eye, MatchAtmosphere atmosphere)
    {
        for (var i = 0; i <= Bands; i++)
            _colours[i] = ShapeDrawer.ToRaylib(ColourAt(Elevations[i], atmosphere));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Seen from inside, whichever way round the bands are wound.
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(Bands * Slices * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var band = 0; band < Bands; band++)
        {
            for (var slice = 0; slice < Slices; slice++)
            {
                Vertex(eye, band, slice);
                Vertex(eye, band + 1, slice);
                Vertex(eye, band + 1, slice + 1);
                Vertex(eye, band, slice);
                Vertex(eye, band + 1, slice + 1);
                Vertex(eye, band, slice + 1);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The sky's colour at <paramref name="elevation"/> radians above the horizon.</summary>
    public static Vexa.Engine.Rendering.Color ColourAt(float elevation, MatchAtmosphere atmosphere)
    {
        ArgumentNullException.ThrowIfNull(atmosphere);
        if (elevation <= 0f)
            return Vexa.Engine.Rendering.Color.Lerp(atmosphere.Horizon, atmosphere.Ground, -elevation / 0.1f);
        // Most of the change happens low down, the way a clear sky pales towards the horizon.
        var t = MathF.Pow(Math.Clamp(elevation / (MathF.PI / 2f), 0f, 1f), 0.5f);
        return Vexa.Engine.Rendering.Color.Lerp(atmosphere.Horizon, atmosphere.Zenith, t);
    }

    private void Vertex(Vector3 eye, int band, int slice)
    {
        var c = _colours[band];
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        var (sinE, cosE) = MathF.SinCos(Elevations[band]);
        var (sinA, cosA) = MathF.SinCos(MathF.Tau * slice / Slices);
        Rlgl.Vertex3f(eye.X + (cosE * cosA * Radius), eye.Y + (sinE * Radius), eye.Z + (cosE * sinA * Radius));
    }
}
