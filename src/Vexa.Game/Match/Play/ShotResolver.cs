using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Spatial;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// Where a shot goes: the first wall or hit box along the ray. A hit box takes the weapon's
/// damage times its multiplier (a head box makes it a head shot); a wall gets a pooled decal.
/// Each shot drops a spent shell, taken from the pool and handed back when its time is up.
/// </summary>
public sealed class ShotResolver(World world, MatchRules rules)
{
    public const float HeadShotMultiplier = 2f;

    private const int MaxPassThrough = 4;

    public SceneObject? DecalTemplate { get; set; }

    /// <summary>The match's play time, which stamps the kill feed's lines.</summary>
    public MatchClock Clock { get; set; } = new();

    public SceneObject? ShellTemplate { get; set; }

    /// <summary>Multiplies the damage dealt by bots (the lethal-bots test option).</summary>
    public float BotDamageScale { get; set; } = 1f;

    /// <summary>Raised when a shot hurts someone: victim, attacker, damage, head shot.</summary>
    public event Action<Combatant, Combatant, float, bool>? Hurt;

    /// <summary>Fires one round from <paramref name="shooter"/> along <paramref name="direction"/>; the hit, if any.</summary>
    public bool Fire(Combatant shooter, Vector3 origin, Vector3 direction, out RayHit hit)
    {
        ArgumentNullException.ThrowIfNull(shooter);
        var gun = shooter.Weapon;
        var range = gun is null ? 100f : Math.Max(2f, gun.Gun.Range);
        var space = CollisionSpace.Of(world);
        DropShell(origin);
        for (var pass = 0; pass < MaxPassThrough; pass++)
        {
            if (!space.CastRay(origin, direction, range, MatchLayers.ShotMask, out hit, includeTriggers: true))
                return false;
            var target = hit.Object.FindInParents<Combatant>();
            if (target is null)
            {
                if (hit.Volume.Layer == MatchLayers.World)
                    PlaceDecal(hit);
                return true;
            }
            if (target == shooter || !target.IsAlive || (target.Team == shooter.Team && target.Team != Team.None))
            {
                // Passes through one's own and one's team mates' boxes and the fallen.
                origin = hit.Point + (direction * 0.05f);
                range -= hit.Distance;
                continue;
            }
            var box = target.HitBoxOf(hit.Volume);
            var head = box?.Bone == BodyBone.Head;
            var damage = (gun?.Gun.Damage ?? 10) * (box?.DamageMultiplier ?? 1f);
            if (!shooter.IsPlayer)
                damage *= BotDamageScale;
            var lethal = target.TakeDamage(damage);
            Hurt?.Invoke(target, shooter, damage, head);
            if (lethal)
                rules.RecordKill(shooter, target, gun?.GunId ?? 0, head, Clock.Time);
            return true;
        }
        hit = default;
        return false;
    }

    private void PlaceDecal(RayHit hit)
    {
        if (DecalTemplate is null)
            return;
        var pool = ObjectPool.Of(world);
        var decal = pool is null ? world.Spawn(DecalTemplate) : pool.Take(DecalTemplate);
        Placement.Of(decal).Position = hit.Point + (hit.Normal * 0.01f);
    }

    private void DropShell(Vector3 origin)
    {
        if (ShellTemplate is null)
            return;
        var pool = ObjectPool.Of(world);
        var shell = pool is null ? world.Spawn(ShellTemplate) : pool.Take(ShellTemplate);
        shell.Get<PooledShell>()?.Drop(Clock, pool);
        // Spent shells lie at the shooter's feet until they go.
        Placement.Of(shell).Position = new Vector3(origin.X + 0.2f, 0.02f, origin.Z);
    }
}
