using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Spatial;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// What a shot leaves in the scene: a pooled decal where a round met a wall and a spent shell at
/// the shooter's feet, taken from the pool and handed back when its time is up. Where the round
/// went is the match simulation's business.
/// </summary>
public sealed class ShotResolver(World world)
{
    public const float HeadShotMultiplier = Vexa.Match.Simulation.MatchSimulation.HeadShotMultiplier;

    public SceneObject? DecalTemplate { get; set; }

    /// <summary>The match's play time, which the shells' lives run on.</summary>
    public MatchClock Clock { get; set; } = new();

    public SceneObject? ShellTemplate { get; set; }

    /// <summary>A bullet hole at <paramref name="point"/> on a wall facing <paramref name="normal"/>.</summary>
    public void PlaceDecal(Vector3 point, Vector3 normal)
    {
        if (DecalTemplate is null)
            return;
        var pool = ObjectPool.Of(world);
        var decal = pool is null ? world.Spawn(DecalTemplate) : pool.Take(DecalTemplate);
        var place = Placement.Of(decal);
        place.Position = point + (normal * 0.004f);
        place.Rotation = Look.SurfaceMarks.Facing(normal);
    }

    /// <summary>A spent shell for a shot fired from <paramref name="origin"/>.</summary>
    public void DropShell(Vector3 origin)
    {
        if (ShellTemplate is null)
            return;
        var pool = ObjectPool.Of(world);
        var shell = pool is null ? world.Spawn(ShellTemplate) : pool.Take(ShellTemplate);
        shell.Get<PooledShell>()?.Drop(Clock, pool);
        // Spent shells lie at the shooter's feet until they go.
        Placement.Of(shell).Position = new Vector3(origin.X + 0.2f, origin.Y - MatchScene.EyeHeight + 0.02f, origin.Z);
    }
}
