namespace Vexa.Match.Simulation;

/// <summary>
/// How a weapon behaves in the simulation, in steps and degrees: taken once from the weapon
/// list, so the simulation never reads the game's settings.
/// </summary>
public sealed record WeaponStats(
    int GunId,
    string Name,
    GunType Kind,
    float Damage,
    int FireIntervalSteps,
    int ReloadSteps,
    float Range,
    int MagazineSize,
    bool Automatic,
    float BaseSpread,
    float SpreadPerShot,
    float MaxSpread,
    float RecoilKick,
    int Pellets)
{
    public bool IsMelee => MagazineSize == 0;

    /// <summary>Rounds a magazine of this kind holds; 0 for a blade, which never reloads.</summary>
    public static int MagazineFor(GunType type) => type switch
    {
        GunType.Machinegun => 30,
        GunType.Burst => 24,
        GunType.Pistol => 12,
        GunType.Shotgun => 6,
        GunType.Sniper => 5,
        GunType.Knife => 0,
        _ => 1,
    };

    /// <summary>The behaviour of <paramref name="gun"/>: its numbers, and a feel by its kind.</summary>
    public static WeaponStats From(IGunFacts gun, int gunId)
    {
        ArgumentNullException.ThrowIfNull(gun);
        var accuracy = Math.Clamp(gun.Accuracy, 1, 5);
        // Accuracy 5 is nearly true at rest; 1 opens to a few degrees.
        var baseSpread = (6 - accuracy) * 0.35f;
        var (perShot, kick, pellets) = gun.Type switch
        {
            GunType.Machinegun => (0.45f, 0.9f, 1),
            GunType.Burst => (0.5f, 1.1f, 1),
            GunType.Pistol => (0.9f, 2.2f, 1),
            GunType.Shotgun => (1.5f, 5f, 8),
            GunType.Sniper => (2.5f, 6f, 1),
            _ => (0f, 0f, 1),
        };
        var magazine = MagazineFor(gun.Type);
        var damage = pellets > 1 ? gun.Damage / (float)pellets * 1.5f : gun.Damage;
        return new WeaponStats(
            gunId,
            gun.Name,
            gun.Type,
            damage,
            Math.Max(3, (int)MathF.Round(Math.Max(0.05f, gun.FireRate) * MatchSimulation.StepsPerSecond)),
            Math.Max(1, (int)MathF.Round(Math.Max(0f, gun.ReloadTime) * MatchSimulation.StepsPerSecond)),
            Math.Max(2f, gun.Range),
            magazine,
            gun.Type == GunType.Machinegun,
            gun.Type == GunType.Shotgun ? 3.5f : baseSpread,
            perShot,
            gun.Type == GunType.Shotgun ? 6f : baseSpread + (perShot * 6f),
            kick,
            pellets);
    }
}

/// <summary>One carried weapon's rounds and rhythm, in steps.</summary>
public sealed class WeaponState(WeaponStats stats)
{
    public WeaponStats Stats { get; } = stats ?? throw new ArgumentNullException(nameof(stats));

    public int Magazine { get; set; } = stats.MagazineSize;

    public int Reserve { get; set; } = stats.MagazineSize * 4;

    public bool IsReloading { get; set; }

    public int ReloadEndsAt { get; set; }

    public int NextShotAt { get; set; }

    public void Refill()
    {
        Magazine = Stats.MagazineSize;
        Reserve = Stats.MagazineSize * 4;
        IsReloading = false;
        NextShotAt = 0;
    }

    public void CopyFrom(WeaponState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Magazine = other.Magazine;
        Reserve = other.Reserve;
        IsReloading = other.IsReloading;
        ReloadEndsAt = other.ReloadEndsAt;
        NextShotAt = other.NextShotAt;
    }
}
