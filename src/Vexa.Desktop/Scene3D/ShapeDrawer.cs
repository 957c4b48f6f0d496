using System.Numerics;
using Raylib_cs;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using EngineColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// Draws the world's shapes from the shown camera: boxes with darker edges, planes, spheres and
/// capsules, each at its placement, in its tint times its material's colour and the average of
/// its team texture, lit by the scene's sun (each box face, and each sphere or capsule vertex,
/// as bright as it faces the light).
/// </summary>
public sealed class ShapeDrawer
{
    // Sphere grid: rings from top to bottom, slices around. Capsules split it at the equator.
    private const int Rings = 6;
    private const int Slices = 8;

    private static readonly Vector3[] SphereNormals = UnitSphere();

    private static readonly Vector3 East = new(1f, 0f, 0f);
    private static readonly Vector3 South = new(0f, 0f, 1f);

    // Each face: its outward normal, and the two edges that span it counter-clockwise seen from outside.
    private static readonly (Vector3 Normal, Vector3 Right, Vector3 Up)[] BoxFaces =
    [
        (East, -South, WorldAxes.Up),
        (-East, South, WorldAxes.Up),
        (WorldAxes.Up, East, -South),
        (-WorldAxes.Up, East, South),
        (South, East, WorldAxes.Up),
        (-South, -East, WorldAxes.Up),
    ];

    private readonly Dictionary<TextureData, EngineColor> _textureTone = [];
    private readonly Raylib_cs.Color[] _vertexColours = new Raylib_cs.Color[SphereNormals.Length];
    private SunLight.Shading _light = SunLight.Default;

    /// <summary>Draws the 3-D part of the frame; nothing when the world shows no camera.</summary>
    public bool Draw(World world, int pixelWidth, int pixelHeight)
    {
        var view = ViewCamera.Shown(world);
        if (view is null || pixelWidth <= 0 || pixelHeight <= 0)
            return false;
        Raylib.ClearBackground(ToRaylib(view.Background));
        _light = SunLight.Of(world);
        var camera = new Camera3D(view.Position, view.Position + view.Forward, view.Up, view.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        // Walks the objects directly: a found-list per frame would be garbage every frame.
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsTemplate || !obj.IsActive)
                continue;
            var traits = obj.Traits;
            for (var t = 0; t < traits.Count; t++)
            {
                if (traits[t] is ShapeRenderer { IsActiveAndEnabled: true, IsVisible: true } shape)
                    DrawShape(shape);
            }
        }
        Raylib.EndMode3D();
        return true;
    }

    private void DrawShape(ShapeRenderer shape)
    {
        var place = Placement.Nearest(shape.Owner);
        var position = place?.Position ?? Vector3.Zero;
        var rotation = place?.Rotation ?? Quaternion.Identity;
        var scale = place?.Scale ?? Vector3.One;
        var colour = shape.DrawColor;
        if (shape.Material?.MainTexture is { } texture)
            colour *= ToneOf(texture);
        Rlgl.PushMatrix();
        Rlgl.Translatef(position.X, position.Y, position.Z);
        var angle = 2f * MathF.Acos(Math.Clamp(rotation.W, -1f, 1f));
        var s = MathF.Sqrt(Math.Max(0f, 1f - (rotation.W * rotation.W)));
        if (s > 1e-4f)
            Rlgl.Rotatef(angle * (180f / MathF.PI), rotation.X / s, rotation.Y / s, rotation.Z / s);
        Rlgl.Scalef(scale.X, scale.Y, scale.Z);
        var size = shape.Mesh.Size;
        switch (shape.Mesh.Kind)
        {
            case ShapeKind.Box:
                DrawBox(size / 2f, rotation, colour);
                Raylib.DrawCubeWires(Vector3.Zero, size.X, size.Y, size.Z, ToRaylib(colour * new EngineColor(0.6f, 0.6f, 0.6f)));
                break;
            case ShapeKind.Plane:
                Raylib.DrawPlane(Vector3.Zero, new Vector2(size.X, size.Z), ToRaylib(_light.Shade(colour, Vector3.Transform(WorldAxes.Up, rotation))));
                break;
            case ShapeKind.Sphere:
                DrawRound(size.X / 2f, 0f, rotation, colour);
                break;
            case ShapeKind.Capsule:
                var radius = size.X / 2f;
                DrawRound(radius, Math.Max(0f, (size.Y / 2f) - radius), rotation, colour);
                break;
        }
        Rlgl.PopMatrix();
    }

    // Two triangles per face, each face in the light it catches.
    private void DrawBox(Vector3 half, Quaternion rotation, EngineColor colour)
    {
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (normal, right, up) in BoxFaces)
        {
            var lit = ToRaylib(_light.Shade(colour, Vector3.Transform(normal, rotation)));
            Rlgl.Color4ub(lit.R, lit.G, lit.B, lit.A);
            var centre = normal * half;
            var r = right * half;
            var u = up * half;
            Corner(centre - r - u);
            Corner(centre + r - u);
            Corner(centre + r + u);
            Corner(centre - r - u);
            Corner(centre + r + u);
            Corner(centre - r + u);
        }
        Rlgl.End();
    }

    /// <summary>A sphere (<paramref name="half"/> 0) or a capsule whose round ends sit <paramref name="half"/> above and below the middle.</summary>
    private void DrawRound(float radius, float half, Quaternion rotation, EngineColor colour)
    {
        for (var i = 0; i < SphereNormals.Length; i++)
            _vertexColours[i] = ToRaylib(_light.Shade(colour, Vector3.Transform(SphereNormals[i], rotation)));
        var bands = half > 0f ? Rings + 1 : Rings;
        Rlgl.CheckRenderBatchLimit(bands * Slices * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (var band = 0; band < bands; band++)
        {
            // A capsule's extra band is the side between the equator drawn twice, once per end.
            var (upper, upperLift) = RowOf(band, half);
            var (lower, lowerLift) = RowOf(band + 1, half, below: true);
            for (var slice = 0; slice < Slices; slice++)
            {
                var a = (upper * (Slices + 1)) + slice;
                var b = (lower * (Slices + 1)) + slice;
                // Counter-clockwise seen from outside, so the back-face cull keeps the outside.
                RoundVertex(a, radius, upperLift);
                RoundVertex(b + 1, radius, lowerLift);
                RoundVertex(b, radius, lowerLift);
                RoundVertex(a, radius, upperLift);
                RoundVertex(a + 1, radius, upperLift);
                RoundVertex(b + 1, radius, lowerLift);
            }
        }
        Rlgl.End();
    }

    // The sphere ring a row of the drawn shape takes, and how far it is lifted. A capsule has one
    // row more than the sphere: rows up to the equator belong to the top end, the rest to the bottom.
    private static (int Ring, float Lift) RowOf(int row, float half, bool below = false)
    {
        if (half <= 0f)
            return (row, 0f);
        const int equator = Rings / 2;
        if (row < equator || (row == equator && !below))
            return (row, half);
        return (row - 1, -half);
    }

    private void RoundVertex(int index, float radius, float lift)
    {
        var c = _vertexColours[index];
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p = SphereNormals[index] * radius;
        Rlgl.Vertex3f(p.X, p.Y + lift, p.Z);
    }

    private static void Corner(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static Vector3[] UnitSphere()
    {
        var points = new Vector3[(Rings + 1) * (Slices + 1)];
        for (var ring = 0; ring <= Rings; ring++)
        {
            var theta = MathF.PI * ring / Rings;
            var (sin, cos) = MathF.SinCos(theta);
            for (var slice = 0; slice <= Slices; slice++)
            {
                var phi = 2f * MathF.PI * slice / Slices;
                points[(ring * (Slices + 1)) + slice] = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
            }
        }
        return points;
    }

    private EngineColor ToneOf(TextureData texture)
    {
        if (_textureTone.TryGetValue(texture, out var tone))
            return tone;
        tone = EngineColor.White;
        if (texture.HasPixels && texture.Pixels.Length > 0)
        {
            var sum = Vector4.Zero;
            foreach (var pixel in texture.Pixels)
                sum += new Vector4(pixel.R, pixel.G, pixel.B, pixel.A);
            sum /= texture.Pixels.Length;
            tone = new EngineColor(sum.X, sum.Y, sum.Z, sum.W);
        }
        _textureTone[texture] = tone;
        return tone;
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f, 0f, 255f), (byte)Math.Clamp(c.G * 255f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f, 0f, 255f), (byte)Math.Clamp(c.A * 255f, 0f, 255f));
}
