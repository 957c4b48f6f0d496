using System.Numerics;

namespace Vexa.Match.Simulation;

/// <summary>
/// Everything the simulation knows about one fighter, as plain values: enough to draw them, to
/// send them in a snapshot and to set them again from one.
/// </summary>
public sealed class FighterState
{
    public const float Radius = 0.35f;
    public const float Height = 1.8f;
    public const float EyeHeight = 1.6f;
    public const float DefaultMaxHealth = 100f;

    public FighterState(int id, string name, Team team, bool isBot, IReadOnlyList<WeaponStats> arsenal, int slot)
    {
        ArgumentNullException.ThrowIfNull(arsenal);
        if (arsenal.Count == 0)
            throw new ArgumentException("A fighter carries at least one weapon.", nameof(arsenal));
        Id = id;
        Name = name ?? string.Empty;
        Team = team;
        IsBot = isBot;
        foreach (var stats in arsenal)
            Arsenal.Add(new WeaponState(stats));
        Slot = Math.Clamp(slot, 0, arsenal.Count - 1);
    }

    public int Id { get; }

    public string Name { get; set; }

    public Team Team { get; }

    /// <summary>True while the simulation drives this fighter; a player taking its place clears it.</summary>
    public bool IsBot { get; set; }

    /// <summary>Feet, at the middle of the body's footprint.</summary>
    public Vector3 Position { get; set; }

    public Vector3 Velocity { get; set; }

    /// <summary>Heading in degrees: 0 faces north (−z), positive turns left.</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees up (positive) or down.</summary>
    public float Pitch { get; set; }

    public float Health { get; set; }

    public float MaxHealth { get; set; } = DefaultMaxHealth;

    public bool IsAlive { get; set; }

    public bool IsGrounded { get; set; }

    /// <summary>The step this fighter last came into the match.</summary>
    public int SpawnedAt { get; set; } = -1;

    /// <summary>No damage is taken or dealt before this step.</summary>
    public int ProtectedUntil { get; set; }

    /// <summary>When a fallen fighter comes back.</summary>
    public int RespawnAt { get; set; }

    public List<WeaponState> Arsenal { get; } = [];

    /// <summary>The place in <see cref="Arsenal"/> of the weapon in hand.</summary>
    public int Slot { get; set; }

    public WeaponState Weapon => Arsenal[Slot];

    public GunType WeaponKind => Weapon.Stats.Kind;

    /// <summary>How far shots stray now, in degrees: grows while firing and moving, settles at rest.</summary>
    public float Spread { get; set; }

    /// <summary>Degrees the last shots kicked the view up; it recovers over a few steps.</summary>
    public float Recoil { get; set; }

    public int Kills { get; set; }

    public int Deaths { get; set; }

    public int Score { get; set; }

    public int HeadShots { get; set; }

    public int ShotsFired { get; set; }

    /// <summary>Rounds of this fighter's that hurt someone (a shotgun's pellets each): what the hit marker follows; it decides nothing.</summary>
    public int HitsDealt { get; set; }

    /// <summary>Ground covered on foot since the match began, in metres.</summary>
    public float Walked { get; set; }

    /// <summary>The sequence number of the last command applied.</summary>
    public uint LastSequence { get; set; }

    /// <summary>The command for the next step; bots write theirs, the server or the scene the players'.</summary>
    public FighterInput Input { get; set; }

    /// <summary>Whether fire was held on the step before, so semi-automatic weapons fire once per press.</summary>
    public bool FireWasHeld { get; set; }

    /// <summary>Steps a shot of this fighter's is resolved back in time (their lag), at most the history kept.</summary>
    public int RewindSteps { get; set; }

    /// <summary>Who hurt this fighter last, or −1.</summary>
    public int LastAttacker { get; set; } = -1;

    public int LastHurtAt { get; set; } = -1000;

    /// <summary>Who killed this fighter last, or −1 (themselves or nobody).</summary>
    public int KilledBy { get; set; } = -1;

    public bool IsProtected(int step) => IsAlive && step < ProtectedUntil;

    /// <summary>
    /// Takes every changing value of <paramref name="other"/> (a snapshot's copy of this fighter),
    /// weapons included; the id, team and carried kinds stay this fighter's own.
    /// </summary>
    public void CopyFrom(FighterState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Position = other.Position;
        Velocity = other.Velocity;
        Yaw = other.Yaw;
        Pitch = other.Pitch;
        Health = other.Health;
        MaxHealth = other.MaxHealth;
        IsAlive = other.IsAlive;
        IsGrounded = other.IsGrounded;
        SpawnedAt = other.SpawnedAt;
        ProtectedUntil = other.ProtectedUntil;
        RespawnAt = other.RespawnAt;
        Slot = Math.Clamp(other.Slot, 0, Arsenal.Count - 1);
        for (var i = 0; i < Arsenal.Count && i < other.Arsenal.Count; i++)
            Arsenal[i].CopyFrom(other.Arsenal[i]);
        Spread = other.Spread;
        Recoil = other.Recoil;
        Kills = other.Kills;
        Deaths = other.Deaths;
        Score = other.Score;
        HeadShots = other.HeadShots;
        ShotsFired = other.ShotsFired;
        HitsDealt = other.HitsDealt;
        Walked = other.Walked;
        LastSequence = other.LastSequence;
        Input = other.Input;
        FireWasHeld = other.FireWasHeld;
        LastAttacker = other.LastAttacker;
        LastHurtAt = other.LastHurtAt;
        KilledBy = other.KilledBy;
    }

    public Vector3 Eyes => Position + new Vector3(0f, EyeHeight, 0f);

    /// <summary>Where this fighter looks, recoil included.</summary>
    public Vector3 Aim => Direction(Yaw, Pitch + Recoil);

    public SimBox Body => BodyAt(Position);

    public static SimBox BodyAt(Vector3 feet) =>
        new(feet + new Vector3(-Radius, 0f, -Radius), feet + new Vector3(Radius, Height, Radius));

    /// <summary>The unit vector for a heading and pitch in degrees.</summary>
    public static Vector3 Direction(float yaw, float pitch)
    {
        var y = yaw * (MathF.PI / 180f);
        var p = pitch * (MathF.PI / 180f);
        var c = MathF.Cos(p);
        return new Vector3(-MathF.Sin(y) * c, MathF.Sin(p), -MathF.Cos(y) * c);
    }

    /// <summary>The heading that faces along <paramref name="to"/> on the ground.</summary>
    public static float YawTowards(Vector3 to) => MathF.Atan2(-to.X, -to.Z) * (180f / MathF.PI);

    public static float PitchTowards(Vector3 to) =>
        MathF.Atan2(to.Y, MathF.Sqrt((to.X * to.X) + (to.Z * to.Z))) * (180f / MathF.PI);
}
