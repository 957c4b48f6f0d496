using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Game.Match.Play;

/// <summary>
/// The arena as scene objects, built from an <see cref="ArenaLayout"/>: by default the 40 × 40 m
/// walled yard with crates for cover, a raised deck in the middle and two jump pads that throw
/// the player up onto it; or the halls, corridors and rooms on two floors. Knows its spawn,
/// patrol and cover points.
/// </summary>
public sealed class MatchArena
{
    /// <summary>
    /// Taken from the layout, so scene and simulation share the same measures.
    /// </summary>
    public const float HalfSize = ArenaLayout.HalfSize;
    public const float WallHeight = ArenaLayout.WallHeight;
    public const float PadForce = ArenaLayout.PadForce;

    /// <summary>The arena as plain data, which the simulation moves bodies and casts shots in.</summary>
    public ArenaLayout Layout { get; private init; } = ArenaLayout.Standard();

    public List<Vector3> Waypoints { get; } = [];

    public List<Vector3> CoverPoints { get; } = [];

    public List<vx_JumpPlatform> JumpPads { get; } = [];

    public List<BoxVolume> Solids { get; } = [];

    /// <summary>
    /// Null until Build sets it; an arena made with a bare constructor has no root.
    /// </summary>
    public SceneObject Root { get; private set; } = null!;

    /// <summary>Where a team's fighters appear: Team1 at the south end, Team2 at the north.</summary>
    public Vector3 SpawnPoint(Team team, int index)
    {
        var z = team == Team.Team1 ? HalfSize - 3f : -(HalfSize - 3f);
        // Five places 3 m apart, from −6 to 6. Index 4 gives 6; index 5 wraps to −6, the same
        // place as index 0.
        var x = -6f + ((index % 5) * 3f);
        return new Vector3(x, 0f, z);
    }

    public Vector3 NearestCover(Vector3 from)
    {
        // With no cover points the caller gets its own position back.
        var best = from;
        var bestDistance = float.MaxValue;
        foreach (var point in CoverPoints)
        {
            var d = Vector3.DistanceSquared(point, from);
            // Squared distances order the same as real ones without a square root; on a tie the
            // earlier point stays.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = point;
            }
        }
        return best;
    }

    /// <summary>Builds <paramref name="layout"/> (the yard when none) as scene objects under a new "Arena".</summary>
    public static MatchArena Build(World world, SoundClip? padSound = null, ArenaLayout? layout = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var arena = new MatchArena { Root = world.Create("Arena"), Layout = layout ?? ArenaLayout.Standard() };
        world.Create("Sun", arena.Root).Add<SunLight>();
        Placement.Of(arena.Root);
        layout = arena.Layout;
        foreach (var solid in layout.Solids)
        {
            var color = solid.Surface switch
            {
                ArenaSurface.Floor => new Color(0.36f, 0.4f, 0.36f),
                ArenaSurface.Deck => new Color(0.42f, 0.44f, 0.5f),
                ArenaSurface.Crate => new Color(0.6f, 0.45f, 0.25f),
                _ => new Color(0.55f, 0.52f, 0.47f),
            };
            arena.Solid(solid.Name, solid.Centre, solid.Size, color);
        }
        arena.CoverPoints.AddRange(layout.CoverPoints);
        arena.Waypoints.AddRange(
        [
            new(-12f, 0f, 14f), new(12f, 0f, 14f), new(-12f, 0f, -14f), new(12f, 0f, -14f),
            new(-6f, 0f, 4f), new(6f, 0f, -4f), new(-17f, 0f, -6f), new(17f, 0f, 6f), new(0f, 0f, 8f), new(0f, 0f, -8f),
        ]);
        foreach (var pad in layout.Pads)
            arena.Pad(world, pad.Name, pad.Centre, padSound);
        return arena;
    }

    private void Solid(string name, Vector3 centre, Vector3 size, Color color)
    {
        var obj = Root.World.Create(name, Root);
        Placement.Of(obj).Position = centre;
        var shape = obj.Add<ShapeRenderer>();
        shape.Mesh = ShapeMesh.Box(size);
        shape.Tint = color;
        var box = obj.Add<BoxVolume>();
        // The same size as the mesh, so what blocks matches what is seen.
        box.Size = size;
        box.Layer = MatchLayers.World;
        Solids.Add(box);
    }

    private void Pad(World world, string name, Vector3 centre, SoundClip? sound)
    {
        var obj = world.Create(name, Root);
        Placement.Of(obj).Position = centre;
        var shape = obj.Add<ShapeRenderer>();
        shape.Mesh = ShapeMesh.Box(new Vector3(2f, 0.1f, 2f));
        shape.Tint = new Color(0.2f, 0.9f, 0.6f);
        var box = obj.Add<BoxVolume>();
        box.Size = new Vector3(1.8f, 0.6f, 1.8f);
        // Raised so the trigger reaches from 0.05 m below the pad's centre to 0.55 m above it,
        // while the visible plate ends at 0.05 m.
        box.Centre = new Vector3(0f, 0.25f, 0f);
        box.IsTrigger = true;
        box.Layer = MatchLayers.Pads;
        var pad = obj.Add<vx_JumpPlatform>();
        pad.JumpForce = PadForce;
        pad.JumpSound = sound;
        // Pads are listed here only; their trigger boxes stay out of Solids.
        JumpPads.Add(pad);
    }
}
