using Vexa.Template;

namespace Vexa.Game.Match.Play;

/// <summary>
/// One weapon in someone's hands: the rounds in the magazine and in reserve, the rhythm of
/// its fire mode and the reload. Times are the match clock's seconds, so stepped frames drive it.
/// A knife has no magazine and never runs dry.
/// </summary>
public sealed class Firearm
{
    private double _nextShotAt;
    private double _reloadEndsAt;

    public Firearm(vx_GunInfo gun, int gunId)
    {
        ArgumentNullException.ThrowIfNull(gun);
        Gun = gun;
        GunId = gunId;
        FireMode = FireModes.For(gun.Type);
        MagazineSize = FireModes.MagazineFor(gun.Type);
        Magazine = MagazineSize;
        Reserve = MagazineSize * 4;
    }

    public vx_GunInfo Gun { get; }

    public int GunId { get; }

    public string FireMode { get; }

    public int MagazineSize { get; }

    public int Magazine { get; private set; }

    public int Reserve { get; private set; }

    public bool IsReloading { get; private set; }

    public bool IsMelee => MagazineSize == 0;

    /// <summary>
    /// True when a shot leaves now. Automatic weapons fire while the trigger is held; the others
    /// only on a fresh press. An empty magazine starts a reload instead.
    /// </summary>
    public bool TryFire(double now, bool pressed, bool held)
    {
        var wants = FireMode == vx_GameTexts.FireTypeAuto ? held || pressed : pressed;
        if (!wants || IsReloading || now < _nextShotAt)
            return false;
        if (!IsMelee && Magazine <= 0)
        {
            StartReload(now);
            return false;
        }
        if (!IsMelee)
            Magazine--;
        _nextShotAt = now + Math.Max(0.05f, Gun.FireRate);
        return true;
    }

    /// <summary>Starts a reload unless one runs, the magazine is full or nothing is left; true when it started.</summary>
    public bool StartReload(double now)
    {
        if (IsMelee || IsReloading || Magazine >= MagazineSize || Reserve <= 0)
            return false;
        IsReloading = true;
        _reloadEndsAt = now + Math.Max(0f, Gun.ReloadTime);
        return true;
    }

    /// <summary>For timed reloads (the player's): finishes the reload once its time has passed.</summary>
    public void Tick(double now)
    {
        if (IsReloading && now >= _reloadEndsAt)
            FinishReload();
    }

    /// <summary>Moves rounds from the reserve into the magazine; bots call it when their reload animation ends.</summary>
    public void FinishReload()
    {
        if (!IsReloading)
            return;
        IsReloading = false;
        var moved = Math.Min(MagazineSize - Magazine, Reserve);
        Magazine += moved;
        Reserve -= moved;
    }

    /// <summary>Put away: a reload under way is dropped and the rounds stay where they were.</summary>
    public void PutAway() => IsReloading = false;

    /// <summary>Taken in hand at <paramref name="now"/>: the first shot waits <paramref name="drawSeconds"/>.</summary>
    public void Draw(double now, double drawSeconds) => _nextShotAt = Math.Max(_nextShotAt, now + drawSeconds);

    /// <summary>Shows the rounds the match simulation counts for this weapon.</summary>
    public void Mirror(int magazine, int reserve, bool reloading)
    {
        Magazine = magazine;
        Reserve = reserve;
        IsReloading = reloading;
    }

    /// <summary>A fresh load, as at a respawn.</summary>
    public void Refill()
    {
        IsReloading = false;
        Magazine = MagazineSize;
        Reserve = MagazineSize * 4;
        _nextShotAt = 0;
    }

    public string AmmoText => IsMelee ? "-" : $"{Magazine} / {Reserve}";
}
