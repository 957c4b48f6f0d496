using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Look;
using EngineColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// Draws the world's 3-D part from the shown camera: the sky, then boxes, planes, spheres and
/// capsules and the shape models (fighters, weapons), each in its colour lit by the scene's sun
/// (each face, or each vertex of a round shape, as bright as it faces the light), boxes with a
/// textured material tiled over their faces, all faded into the haze with distance; then the
/// blob shadows and the shot effects on top. Nothing here allocates once the scene's textures
/// are up.
/// </summary>
public sealed class ShapeDrawer : IDisposable
{
    // Round parts smaller than this, or further than CoarseBeyond metres, are drawn on the coarse grid.
    private const float CoarseRadius = 0.12f;
    private const float CoarseBeyond = 18f;

    // Fog is worked out per vertex, so no face cell is longer than this.
    private const float CellMetres = 4f;
    private const int MaxCells = 12;

    private const int ShadowSlices = 14;

    private static readonly Vector3 East = new(1f, 0f, 0f);
    private static readonly Vector3 South = new(0f, 0f, 1f);

    // Each face: its outward normal, and the two edges that span it counter-clockwise seen from outside.
    private static readonly ImmutableArray<(Vector3 Normal, Vector3 Right, Vector3 Up)> BoxFaces =
    [
        (East, -South, WorldAxes.Up),
        (-East, South, WorldAxes.Up),
        (WorldAxes.Up, East, -South),
        (-WorldAxes.Up, East, South),
        (South, East, WorldAxes.Up),
        (-South, -East, WorldAxes.Up),
    ];

    private readonly Dictionary<TextureData, EngineColor> _textureTone = new(ReferenceEqualityComparer.Instance);
    private readonly Raylib_cs.Color[] _vertexColours = new Raylib_cs.Color[RoundGrid.Fine.Normals.Length];
    private readonly SurfaceTextureCache _textures = new();
    private readonly List<ShapeRenderer> _textured = [];
    private readonly List<BlobShadow> _shadows = [];
    private readonly SkyDome _sky = new();
    private readonly ShotEffectsDrawer _effects = new();
    private ShotTrails? _trails;
    private FogShader? _fog;
    private SunLight.Shading _light = SunLight.Default;
    private Vector3 _eye;

    /// <summary>Textures uploaded so far (the scene's surfaces go up on the first frame that shows them).</summary>
    public int UploadedTextures => _textures.Count;

    /// <summary>Draws the 3-D part of the frame; nothing when the world shows no camera.</summary>
    public bool Draw(World world, int pixelWidth, int pixelHeight)
    {
        // Counted on frames without a camera too: that is when an ended match's textures are let go.
        try
        {
            return DrawScene(world, pixelWidth, pixelHeight);
        }
        finally
        {
            _textures.EndFrame();
        }
    }

    private bool DrawScene(World world, int pixelWidth, int pixelHeight)
    {
        var view = ViewCamera.Shown(world);
        if (view is null || pixelWidth <= 0 || pixelHeight <= 0)
            return false;
        _light = SunLight.Of(world);
        var eye = view.Position;
        _eye = eye;
        var camera = new Camera3D(eye, eye + view.Forward, view.Up, view.FieldOfView, CameraProjection.Perspective);
        _textured.Clear();
        _shadows.Clear();
        _trails = null;
        var atmosphere = FindAtmosphere(world);
        Raylib.ClearBackground(ToRaylib(atmosphere?.Horizon ?? view.Background));
        Raylib.BeginMode3D(camera);
        if (atmosphere is not null)
        {
            if (atmosphere.HasSky)
                _sky.Draw(eye, atmosphere);
            _fog ??= new FogShader();
            var fog = atmosphere.Horizon;
            _fog.Begin(eye, atmosphere.FogStart, atmosphere.FogEnd, Math.Clamp(atmosphere.FogMax, 0f, 1f), new Vector3(fog.R, fog.G, fog.B));
        }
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
                switch (traits[t])
                {
                    case ShapeRenderer { IsActiveAndEnabled: true, IsVisible: true } shape:
                        if (IsTiled(shape))
                            _textured.Add(shape);
                        else
                            DrawShape(shape);
                        break;
                    case ModelView { IsActiveAndEnabled: true, IsVisible: true, Model: not null } model:
                        DrawModel(model);
                        break;
                    case BlobShadow { IsActiveAndEnabled: true } shadow:
                        _shadows.Add(shadow);
                        break;
                    case ShotTrails { IsActiveAndEnabled: true } trails:
                        _trails = trails;
                        break;
                }
            }
        }
        DrawTextured();
        if (atmosphere is not null)
            _fog?.End();
        DrawShadows(world);
        _effects.Draw(_trails, eye, view.Forward, view.Up);
        Raylib.EndMode3D();
        return true;
    }

    private static MatchAtmosphere? FindAtmosphere(World world) =>
        world.FindFirst<MatchAtmosphere>() is { IsActiveAndEnabled: true } found ? found : null;

    private bool IsTiled(ShapeRenderer shape) =>
        shape.Mesh.Kind == ShapeKind.Box && shape.Material?.MainTexture is { HasPixels: true } texture && _textures.TryGet(texture, out _);

    // One texture switch per surface kind: the textured boxes are drawn grouped by texture.
    private void DrawTextured()
    {
        if (_textured.Count == 0)
            return;
        // A fresh batch, so the first texture switch opens a quads call rather than retyping a triangles one.
        Rlgl.DrawRenderBatchActive();
        var done = 0;
        while (done < _textured.Count)
        {
            var texture = _textured[done].Material!.MainTexture!;
            _textures.TryGet(texture, out var gpu);
            for (var i = done; i < _textured.Count; i++)
            {
                var shape = _textured[i];
                if (!ReferenceEquals(shape.Material!.MainTexture, texture))
                    continue;
                DrawTexturedBox(shape, gpu.Id);
                // Keep the drawn ones at the front, so the rest are the ones still to draw.
                (_textured[i], _textured[done]) = (_textured[done], _textured[i]);
                done++;
            }
        }
        // Back to the plain white texture for whatever is drawn next.
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawShape(ShapeRenderer shape)
    {
        var world = WorldMatrixOf(shape.Owner);
        var colour = shape.DrawColor;
        if (shape.Material?.MainTexture is { } texture)
            colour *= ToneOf(texture);
        DrawMesh(shape.Mesh, world, colour, wired: shape.Mesh.Kind == ShapeKind.Box);
    }

    private void DrawModel(ModelView view)
    {
        var owner = WorldMatrixOf(view.Owner);
        var model = view.Model!;
        for (var i = 0; i < model.Count; i++)
            DrawMesh(model[i].Mesh, view.PoseOf(i) * owner, view.ColourOf(i), wired: false);
    }

    private void DrawMesh(ShapeMesh mesh, Matrix4x4 world, EngineColor colour, bool wired)
    {
        Rlgl.PushMatrix();
        MultiplyMatrix(world);
        var size = mesh.Size;
        switch (mesh.Kind)
        {
            case ShapeKind.Box:
                DrawBox(size / 2f, world, colour, textureId: 0, tile: 0f);
                if (wired)
                    Raylib.DrawCubeWires(Vector3.Zero, size.X, size.Y, size.Z, ToRaylib(colour * new EngineColor(0.6f, 0.6f, 0.6f)));
                break;
            case ShapeKind.Plane:
                Raylib.DrawPlane(Vector3.Zero, new Vector2(size.X, size.Z), ToRaylib(_light.Shade(colour, NormalOf(WorldAxes.Up, world))));
                break;
            case ShapeKind.Sphere:
                DrawRound(size.X / 2f, 0f, world, colour);
                break;
            case ShapeKind.Capsule:
                var radius = size.X / 2f;
                DrawRound(radius, Math.Max(0f, (size.Y / 2f) - radius), world, colour);
                break;
        }
        Rlgl.PopMatrix();
    }

    private void DrawTexturedBox(ShapeRenderer shape, uint textureId)
    {
        var world = WorldMatrixOf(shape.Owner);
        Rlgl.PushMatrix();
        MultiplyMatrix(world);
        DrawBox(shape.Mesh.Size / 2f, world, shape.DrawColor, textureId, shape.TileSize);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Each face as quads in the light it catches, cut into cells of at most <see cref="CellMetres"/>
    /// so the per-vertex fog follows the distance; with a texture, the texture repeats every
    /// <paramref name="tile"/> metres of the face (or once per face when 0).
    /// </summary>
    private void DrawBox(Vector3 half, Matrix4x4 world, EngineColor colour, uint textureId, float tile)
    {
        foreach (var (normal, right, up) in BoxFaces)
        {
            var r = right * half;
            var u = up * half;
            var width = 2f * Vector3.TransformNormal(r, world).Length();
            var height = 2f * Vector3.TransformNormal(u, world).Length();
            var across = Cells(width);
            var down = Cells(height);
            var tilesU = tile > 0f ? width / tile : 1f;
            var tilesV = tile > 0f ? height / tile : 1f;
            Rlgl.CheckRenderBatchLimit(across * down * 4);
            // The texture is named before each face: a batch that fills up mid-box starts again on the white one.
            if (textureId != 0)
                Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            var lit = ToRaylib(_light.Shade(colour, NormalOf(normal, world)));
            Rlgl.Color4ub(lit.R, lit.G, lit.B, lit.A);
            var corner = (normal * half) - r - u;
            var stepR = r * (2f / across);
            var stepU = u * (2f / down);
            for (var y = 0; y < down; y++)
            {
                for (var x = 0; x < across; x++)
                {
                    var p = corner + (stepR * x) + (stepU * y);
                    float u0 = tilesU * x / across, u1 = tilesU * (x + 1) / across;
                    float v0 = tilesV * (down - y) / down, v1 = tilesV * (down - y - 1) / down;
                    Corner(p, u0, v0);
                    Corner(p + stepR, u1, v0);
                    Corner(p + stepR + stepU, u1, v1);
                    Corner(p + stepU, u0, v1);
                }
            }
            Rlgl.End();
        }
    }

    private static int Cells(float metres) => Math.Clamp((int)MathF.Ceiling(metres / CellMetres), 1, MaxCells);

    /// <summary>A sphere (<paramref name="half"/> 0) or a capsule whose round ends sit <paramref name="half"/> above and below the middle.</summary>
    private void DrawRound(float radius, float half, Matrix4x4 world, EngineColor colour)
    {
        var size = radius * Vector3.TransformNormal(Vector3.UnitX, world).Length();
        var far = Vector3.DistanceSquared(world.Translation, _eye) > CoarseBeyond * CoarseBeyond;
        var grid = size < CoarseRadius || far ? RoundGrid.Coarse : RoundGrid.Fine;
        var normals = grid.Normals;
        for (var i = 0; i < normals.Length; i++)
            _vertexColours[i] = ToRaylib(_light.Shade(colour, NormalOf(normals[i], world)));
        var bands = half > 0f ? grid.Rings + 1 : grid.Rings;
        Rlgl.CheckRenderBatchLimit(bands * grid.Slices * 4);
        Rlgl.Begin(DrawMode.Quads);
        for (var band = 0; band < bands; band++)
        {
            // A capsule's extra band is the side between the equator drawn twice, once per end.
            var (upper, upperLift) = RowOf(grid, band, half);
            var (lower, lowerLift) = RowOf(grid, band + 1, half, below: true);
            for (var slice = 0; slice < grid.Slices; slice++)
            {
                var a = grid.IndexOf(upper, slice);
                var b = grid.IndexOf(lower, slice);
                // Counter-clockwise seen from outside, so the back-face cull keeps the outside.
                RoundVertex(normals, a, radius, upperLift);
                RoundVertex(normals, a + 1, radius, upperLift);
                RoundVertex(normals, b + 1, radius, lowerLift);
                RoundVertex(normals, b, radius, lowerLift);
            }
        }
        Rlgl.End();
    }

    // The sphere ring a row of the drawn shape takes, and how far it is lifted. A capsule has one
    // row more than the sphere: rows up to the equator belong to the top end, the rest to the bottom.
    private static (int Ring, float Lift) RowOf(RoundGrid grid, int row, float half, bool below = false)
    {
        if (half <= 0f)
            return (row, 0f);
        var equator = grid.Rings / 2;
        if (row < equator || (row == equator && !below))
            return (row, half);
        return (row - 1, -half);
    }

    private void RoundVertex(ImmutableArray<Vector3> normals, int index, float radius, float lift)
    {
        var c = _vertexColours[index];
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p = normals[index] * radius;
        Rlgl.Vertex3f(p.X, p.Y + lift, p.Z);
    }

    /// <summary>
    /// A dark disc on the ground under each fighter, shrinking and fading as it rises: soft at the
    /// rim, drawn over the floor without writing depth so it never hides what stands on it.
    /// </summary>
    private void DrawShadows(World world)
    {
        if (_shadows.Count == 0)
            return;
        var space = CollisionSpace.Of(world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _shadows.Count; i++)
        {
            var shadow = _shadows[i];
            var feet = Placement.WorldPositionOf(shadow.Owner);
            if (!space.CastRay(feet + new Vector3(0f, 0.3f, 0f), -WorldAxes.Up, shadow.FadeHeight + 0.3f, shadow.GroundMask, out var ground))
                continue;
            var (radius, darkness) = shadow.At(feet.Y - ground.Point.Y);
            if (darkness <= 0.01f)
                continue;
            var centre = ground.Point + new Vector3(0f, 0.02f, 0f);
            var middle = (byte)(darkness * 255f);
            // A dark core out to 60 % of the radius, then a soft rim fading to nothing.
            var core = radius * 0.6f;
            Rlgl.CheckRenderBatchLimit(ShadowSlices * 8);
            Rlgl.Begin(DrawMode.Quads);
            for (var s = 0; s < ShadowSlices; s++)
            {
                var (sinA, cosA) = MathF.SinCos(MathF.Tau * s / ShadowSlices);
                var (sinB, cosB) = MathF.SinCos(MathF.Tau * (s + 1) / ShadowSlices);
                // The core's slice is a quad with two corners at the middle.
                Rlgl.Color4ub(0, 0, 0, middle);
                Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
                Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
                Rlgl.Vertex3f(centre.X + (cosB * core), centre.Y, centre.Z + (sinB * core));
                Rlgl.Vertex3f(centre.X + (cosA * core), centre.Y, centre.Z + (sinA * core));
                Rlgl.Vertex3f(centre.X + (cosA * core), centre.Y, centre.Z + (sinA * core));
                Rlgl.Vertex3f(centre.X + (cosB * core), centre.Y, centre.Z + (sinB * core));
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(centre.X + (cosB * radius), centre.Y, centre.Z + (sinB * radius));
                Rlgl.Vertex3f(centre.X + (cosA * radius), centre.Y, centre.Z + (sinA * radius));
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static Vector3 NormalOf(Vector3 local, Matrix4x4 world)
    {
        var n = Vector3.TransformNormal(local, world);
        var length = n.Length();
        return length > 1e-6f ? n / length : local;
    }

    private static Matrix4x4 WorldMatrixOf(SceneObject obj) => Placement.Nearest(obj)?.WorldMatrix ?? Matrix4x4.Identity;

    // Our matrices take row vectors, GL's take column vectors: the same sixteen floats in memory.
    private static unsafe void MultiplyMatrix(Matrix4x4 world) => Rlgl.MultMatrixf(&world.M11);

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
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

    internal static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f, 0f, 255f), (byte)Math.Clamp(c.G * 255f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f, 0f, 255f), (byte)Math.Clamp(c.A * 255f, 0f, 255f));

    public void Dispose()
    {
        _textures.Dispose();
        _fog?.Dispose();
        _fog = null;
    }
}
