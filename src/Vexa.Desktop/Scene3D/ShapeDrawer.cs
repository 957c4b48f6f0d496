using System.Numerics;
using Raylib_cs;
using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Rendering;
using Vexa.Platform.Engine.Spatial;
using EngineColor = Vexa.Platform.Engine.Rendering.Color;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// Draws the world's shapes from the shown camera with the library's 3-D calls: boxes with
/// darker edges, planes, spheres and capsules, each at its placement, in its tint times its
/// material's colour and the average of its team texture.
/// </summary>
public sealed class ShapeDrawer
{
    private readonly Dictionary<TextureData, EngineColor> _textureTone = [];

    /// <summary>Draws the 3-D part of the frame; nothing when the world shows no camera.</summary>
    public bool Draw(World world, int pixelWidth, int pixelHeight)
    {
        var view = ViewCamera.Shown(world);
        if (view is null || pixelWidth <= 0 || pixelHeight <= 0)
            return false;
        Raylib.ClearBackground(ToRaylib(view.Background));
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
        var fill = ToRaylib(colour);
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
                Raylib.DrawCube(Vector3.Zero, size.X, size.Y, size.Z, fill);
                Raylib.DrawCubeWires(Vector3.Zero, size.X, size.Y, size.Z, ToRaylib(colour * new EngineColor(0.6f, 0.6f, 0.6f)));
                break;
            case ShapeKind.Plane:
                Raylib.DrawPlane(Vector3.Zero, new Vector2(size.X, size.Z), fill);
                break;
            case ShapeKind.Sphere:
                Raylib.DrawSphereEx(Vector3.Zero, size.X / 2f, 6, 8, fill);
                break;
            case ShapeKind.Capsule:
                var radius = size.X / 2f;
                var half = Math.Max(0f, (size.Y / 2f) - radius);
                Raylib.DrawCapsule(new Vector3(0f, -half, 0f), new Vector3(0f, half, 0f), radius, 8, 3, fill);
                break;
        }
        Rlgl.PopMatrix();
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
