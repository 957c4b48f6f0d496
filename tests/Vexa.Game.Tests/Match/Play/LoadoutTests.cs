using Vexa.Engine;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template;

namespace Vexa.Game.Tests.Match.Play;

/// <summary>What the player carries into a match, and how the HUD names each kind's fire mode.</summary>
public sealed class LoadoutTests
{
    [Theory]
    [InlineData(GunType.Machinegun, "AUTO")]
    [InlineData(GunType.Pistol, "SEMI")]
    [InlineData(GunType.Burst, "SEMI")]
    [InlineData(GunType.Sniper, "SINGLE")]
    [InlineData(GunType.Shotgun, "SINGLE")]
    public void Each_kind_of_weapon_has_its_fire_mode_text(GunType type, string mode) =>
        Assert.Equal(mode, FireModes.For(type));

    private static List<vx_GunInfo> Weapons(params (GunType Type, int Price, bool Video)[] guns) =>
        guns.Select((g, i) => new vx_GunInfo { Name = "gun" + i, Type = g.Type, Price = g.Price, isVideo = g.Video }).ToList();

    public static TheoryData<List<vx_GunInfo>, int[], int> Loadouts => new()
    {
        // Nothing owned: the first gun that can be carried, so there is always one.
        { Weapons((GunType.Knife, 0, false), (GunType.Machinegun, 900, false), (GunType.Pistol, 300, false)), [1], 0 },
        // Owned guns in list order; the rifle is in hand, knives, video locks and prices stay out.
        { Weapons((GunType.Pistol, 0, false), (GunType.Knife, 0, false), (GunType.Sniper, 0, false), (GunType.Machinegun, 0, false), (GunType.Shotgun, 0, true), (GunType.Burst, 50, false)), [0, 2, 3], 2 },
        // Twelve owned pistols and a rifle at the end: nine slots, the rifle among them.
        { Weapons([.. Enumerable.Repeat((GunType.Pistol, 0, false), 12), (GunType.Machinegun, 0, false)]), [0, 1, 2, 3, 4, 5, 6, 7, 12], 8 },
    };

    [Theory]
    [MemberData(nameof(Loadouts))]
    public void The_player_carries_every_owned_gun_in_list_order_with_the_best_in_hand(List<vx_GunInfo> weapons, int[] carried, int startSlot)
    {
        Assert.Equal(carried, Loadout.CarriedByPlayer(weapons, out var start));
        Assert.Equal(startSlot, start);
        // A room arms the player, and the client's hands predict, with the very same guns.
        Assert.Equal(carried, Loadout.OnlineArsenal(weapons, out var slot).Select(w => w.GunId));
        Assert.Equal(startSlot, slot);
    }

    [Fact]
    public void A_match_server_arms_every_player_with_each_free_gun_of_the_shipped_list_the_strongest_in_hand()
    {
        var shipped = Vexa.Template.Weapons.ShippedWeapons.Create();
        var free = Enumerable.Range(0, shipped.Count).Where(i => Loadout.IsCarried(shipped[i]) && Loadout.IsOwned(shipped[i])).ToList();

        var arsenal = Loadout.OnlineArsenal(shipped, out var slot);

        Assert.Equal(free, arsenal.Select(w => w.GunId));
        Assert.Equal(Loadout.ForPlayer(shipped), arsenal[slot].GunId);
    }

    [Fact]
    public void The_player_carries_an_owned_weapon_and_a_free_one_when_nothing_else_is_owned()
    {
        using var run = new World(makeCurrent: false).MakeCurrent();
        var weapons = GameSettings.AllWeapons;

        var free = Loadout.ForPlayer(weapons);
        Assert.True(Loadout.IsOwned(weapons[free]));
        Assert.Equal(GunType.Pistol, weapons[free].Type);

        var rifle = weapons.FindIndex(w => w.Type == GunType.Machinegun);
        weapons[rifle].Price = 0;
        Assert.Equal(rifle, Loadout.ForPlayer(weapons));
    }
}
