using System.Numerics;
using Raylib_cs;
using Vexa.Engine;
using Vexa.Game.Match.Look;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// Draws the live streaks and muzzle flashes of the world's <see cref="ShotTrails"/> as glowing
/// quads turned to face the eye, added onto what is behind them and writing no depth, so a
/// flash lights up the barrel instead of cutting a hole in it.
/// </summary>
public sealed class ShotEffectsDrawer
{
    private static readonly Raylib_cs.Color StreakHead = new(255, 236, 170, 235);
    private static readonly Raylib_cs.Color StreakTail = new(255, 200, 120, 0);
    private static readonly Raylib_cs.Color FlashCore = new(255, 244, 200, 255);
    private static readonly Raylib_cs.Color FlashRim = new(255, 150, 40, 0);

    public void Draw(ShotTrails? trails, Vector3 eye, Vector3 forward, Vector3 up)
    {
        if (trails is null)
            return;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var camUp = Vector3.Cross(right, forward);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        var streaks = trails.Streaks;
        for (var i = 0; i < streaks.Length; i++)
        {
            if (streaks[i].IsLive)
                DrawStreak(streaks[i], eye);
        }
        var flashes = trails.Flashes;
        for (var i = 0; i < flashes.Length; i++)
        {
            if (flashes[i].IsLive)
                DrawFlash(flashes[i], eye, right, camUp);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawStreak(ShotTrails.Streak streak, Vector3 eye)
    {
        var (tail, head) = streak.Segment;
        var toEye = eye - ((tail + head) * 0.5f);
        var side = Vector3.Cross(streak.Direction, toEye);
        var length = side.Length();
        if (length < 1e-5f)
            return;
        // Wider with distance, so a far streak still covers a pixel or two.
        side *= (0.012f + (toEye.Length() * 0.0012f)) * streak.Width / length;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(tail - side, StreakTail);
        Vertex(tail + side, StreakTail);
        Vertex(head + side, StreakHead);
        Vertex(head - side, StreakHead);
        Rlgl.End();
    }

    private static void DrawFlash(ShotTrails.Flash flash, Vector3 eye, Vector3 right, Vector3 up)
    {
        var strength = flash.Strength;
        var size = flash.Size * (0.6f + (0.4f * strength));
        var core = FlashCore with { A = (byte)(255 * strength) };
        // Pulled a touch towards the eye so the barrel's own faces do not cover the flash's middle.
        var at = flash.At + (Vector3.Normalize(eye - flash.At) * 0.02f);
        Rlgl.CheckRenderBatchLimit(16);
        Rlgl.Begin(DrawMode.Quads);
        for (var k = 0; k < 3; k++)
        {
            var (sin, cos) = MathF.SinCos(flash.Roll + (k * MathF.PI / 3f));
            var along = ((right * cos) + (up * sin)) * size;
            var across = ((right * -sin) + (up * cos)) * (size * 0.22f);
            Vertex(at - along, FlashRim);
            Vertex(at - across, core);
            Vertex(at + along, FlashRim);
            Vertex(at + across, core);
        }
        // The tongue of fire out of the barrel.
        var tongue = flash.Direction * (size * 1.6f);
        var toEye = eye - at;
        var side = Vector3.Cross(flash.Direction, toEye);
        if (side.LengthSquared() > 1e-8f)
        {
            side = Vector3.Normalize(side) * (size * 0.3f);
            Vertex(at - side, core);
            Vertex(at + side, core);
            Vertex(at + tongue, FlashRim);
            Vertex(at + tongue, FlashRim);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
