/*
 * Checks the firing and reloading rules of a Firearm, and which gun Loadout picks for the player.
 * The clock is passed in to TryFire, StartReload and Tick, so the tests choose the times
 * themselves and no world has to run. The loadout test does need a current world, since it works
 * on the weapon list in GameSettings.
 */
using Vexa.Engine;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template;

namespace Vexa.Game.Tests.Match.Play;

public class FirearmTests
{
    private static Firearm Gun(GunType type, float rate = 0.1f, float reload = 2f) =>
        new(new vx_GunInfo { Name = "Test", Type = type, FireRate = rate, ReloadTime = reload, Damage = 10 }, 0);

    [Theory]
    [InlineData(GunType.Machinegun, "AUTO")]
    [InlineData(GunType.Pistol, "SEMI")]
    [InlineData(GunType.Burst, "SEMI")]
    [InlineData(GunType.Sniper, "SINGLE")]
    [InlineData(GunType.Shotgun, "SINGLE")]
    public void Each_kind_of_weapon_has_its_fire_mode_text(GunType type, string mode) =>
        Assert.Equal(mode, Gun(type).FireMode);

    [Fact]
    public void An_automatic_weapon_keeps_firing_while_held_at_its_rate()
    {
        var gun = Gun(GunType.Machinegun, rate: 0.1f);

        var shots = 0;
        for (var t = 0.0; t < 1.0; t += 0.01)
        {
            if (gun.TryFire(t, pressed: false, held: true))
                shots++;
        }

        // At 0.1 s a shot, one second gives about ten. The range leaves room for rounding: if each
        // shot slipped one 0.01 s sample, they would fall at 0, 0.11 and so on to 0.99, which is
        // still ten.
        Assert.InRange(shots, 9, 11);
    }

    [Fact]
    public void A_semi_weapon_fires_only_on_a_fresh_press()
    {
        var gun = Gun(GunType.Pistol, rate: 0.1f);

        Assert.True(gun.TryFire(0, pressed: true, held: true));
        // A full second has passed, well beyond the 0.1 s rate, so the refusal comes from the
        // missing press and not from the rate.
        Assert.False(gun.TryFire(1, pressed: false, held: true));
        Assert.True(gun.TryFire(1, pressed: true, held: true));
    }

    [Fact]
    public void An_empty_magazine_reloads_from_the_reserve_after_the_reload_time()
    {
        var gun = Gun(GunType.Sniper, rate: 0.05f, reload: 2f);
        var t = 0.0;
        while (gun.Magazine > 0)
        {
            gun.TryFire(t, pressed: true, held: false);
            // Steps of 0.1 s are longer than the 0.05 s fire rate, so the rate does not hold back
            // the shots that empty the magazine.
            t += 0.1;
        }

        Assert.False(gun.TryFire(t, pressed: true, held: false));
        Assert.True(gun.IsReloading);
        gun.Tick(t + 1.9);
        Assert.True(gun.IsReloading);
        gun.Tick(t + 2.0);

        Assert.False(gun.IsReloading);
        Assert.Equal(gun.MagazineSize, gun.Magazine);
        // The rounds loaded are taken out of the reserve: with a magazine of 5, a reserve of 20
        // would fall to 15.
        Assert.Equal((gun.MagazineSize * 4) - gun.MagazineSize, gun.Reserve);
    }

    [Fact]
    public void A_full_magazine_does_not_reload() => Assert.False(Gun(GunType.Machinegun).StartReload(0));

    [Fact]
    public void The_player_carries_an_owned_weapon_and_a_free_one_when_nothing_else_is_owned()
    {
        using var run = new World(makeCurrent: false).MakeCurrent();
        var weapons = GameSettings.AllWeapons;

        var free = Loadout.ForPlayer(weapons);
        Assert.True(Loadout.IsOwned(weapons[free]));
        Assert.Equal(GunType.Pistol, weapons[free].Type);

        var rifle = weapons.FindIndex(w => w.Type == GunType.Machinegun);
        // A price of zero makes the rifle owned. It is then chosen over the pistol, which is still
        // free.
        weapons[rifle].Price = 0;
        Assert.Equal(rifle, Loadout.ForPlayer(weapons));
    }
}
