using System.Numerics;
using Vexa.Match.Simulation;

namespace Vexa.Match.Wire;

/// <summary>
/// One fighter as the wire carries it: every value already quantised, so two snapshots compare
/// field by field and a delta against a baseline is exact on both ends.
/// </summary>
public record struct FighterSnapshot
{
    /// <summary>Bits of the shot counter: it wraps at 64, far more rounds than any weapon fires between two snapshots.</summary>
    public const int ShotBits = 6;

    public const int ShotMask = (1 << ShotBits) - 1;

    /// <summary>Bits of the hits-dealt counter: like the shots, a move between two snapshots is never near a wrap.</summary>
    public const int HitBits = 6;

    public const int HitMask = (1 << HitBits) - 1;

    public int Id;
    public Team Team;
    public FighterFlags Flags;
    public int PosX, PosY, PosZ;
    public int VelX, VelY, VelZ;
    public int Yaw;
    public int Pitch;
    public int Health;

    /// <summary>
    /// Who hurt this fighter last since their spawn, or −1 for nobody; it travels with the health, so
    /// a drop of health and its cause come in the same snapshot. A snapshot made by hand sets it.
    /// </summary>
    public int HurtBy;

    /// <summary>
    /// The step a fallen fighter comes back at, or −1 while it lives; it travels with the health, so
    /// the death and the wait come in the same snapshot and the kill camera can count it down.
    /// </summary>
    public int RespawnAt;
    public int Slot;

    /// <summary>The kind of the weapon in hand, so a client draws its model and plays its sound.</summary>
    public GunType WeaponKind;

    /// <summary>Trigger pulls so far, wrapping at <see cref="ShotMask"/> + 1: a move between two snapshots says how many.</summary>
    public int Shots;

    /// <summary>Rounds of this fighter's that hurt someone, wrapping at <see cref="HitMask"/> + 1: a move shows the player a hit marker.</summary>
    public int Hits;
    public int Magazine;
    public int Reserve;
    public int Kills;
    public int Deaths;
    public int Score;

    public readonly bool IsAlive => (Flags & FighterFlags.Alive) != 0;

    public readonly bool IsBot => (Flags & FighterFlags.Bot) != 0;

    public readonly bool IsProtected => (Flags & FighterFlags.Protected) != 0;

    public readonly Vector3 Position => new(Quantise.Position(PosX), Quantise.Position(PosY), Quantise.Position(PosZ));

    public readonly Vector3 Velocity => new(Quantise.Velocity(VelX), Quantise.Velocity(VelY), Quantise.Velocity(VelZ));

    public readonly float YawDegrees => Quantise.Yaw(Yaw);

    public readonly float PitchDegrees => Quantise.Pitch(Pitch);

    /// <summary>Trigger pulls from a counter that read <paramref name="before"/> to one that reads <paramref name="now"/>, over at most one wrap.</summary>
    public static int ShotsBetween(int before, int now) => (now - before) & ShotMask;

    /// <summary>Hits from a counter that read <paramref name="before"/> to one that reads <paramref name="now"/>, over at most one wrap.</summary>
    public static int HitsBetween(int before, int now) => (now - before) & HitMask;

    /// <summary>The wire view of a simulated fighter at simulation step <paramref name="step"/> (for its spawn protection).</summary>
    public static FighterSnapshot From(FighterState fighter, int step)
    {
        ArgumentNullException.ThrowIfNull(fighter);
        var flags = FighterFlags.None;
        if (fighter.IsAlive)
            flags |= FighterFlags.Alive;
        if (fighter.IsGrounded)
            flags |= FighterFlags.Grounded;
        if (fighter.Weapon.IsReloading)
            flags |= FighterFlags.Reloading;
        if (fighter.IsBot)
            flags |= FighterFlags.Bot;
        if (fighter.IsProtected(step))
            flags |= FighterFlags.Protected;
        return new FighterSnapshot
        {
            Id = fighter.Id,
            Team = fighter.Team,
            Flags = flags,
            PosX = Quantise.Position(fighter.Position.X),
            PosY = Quantise.Position(fighter.Position.Y),
            PosZ = Quantise.Position(fighter.Position.Z),
            VelX = Quantise.Velocity(fighter.Velocity.X),
            VelY = Quantise.Velocity(fighter.Velocity.Y),
            VelZ = Quantise.Velocity(fighter.Velocity.Z),
            Yaw = Quantise.Yaw(fighter.Yaw),
            Pitch = Quantise.Pitch(fighter.Pitch),
            Health = (int)MathF.Ceiling(Math.Clamp(fighter.Health, 0f, 255f)),
            HurtBy = fighter.LastAttacker is >= 0 and <= SnapshotCodec.MaxFighterId ? fighter.LastAttacker : -1,
            RespawnAt = fighter.IsAlive ? -1 : Math.Max(0, fighter.RespawnAt),
            Slot = Math.Clamp(fighter.Slot, 0, 15),
            WeaponKind = fighter.WeaponKind,
            Shots = fighter.ShotsFired & ShotMask,
            Hits = fighter.HitsDealt & HitMask,
            Magazine = Math.Clamp(fighter.Weapon.Magazine, 0, 255),
            Reserve = Math.Clamp(fighter.Weapon.Reserve, 0, 65535),
            Kills = Math.Max(0, fighter.Kills),
            Deaths = Math.Max(0, fighter.Deaths),
            Score = Math.Max(0, fighter.Score),
        };
    }
}
