/*
 * Checks which guns a player carries into a match and what changing between them does to firing,
 * reloading and respawning. The loadout theory calls Loadout.CarriedByPlayer on hand-made weapon
 * lists; the other tests drive a running match through the rig, writing to the controller's Input,
 * stepping the match, then reading the player's weapon or the HUD. An input has to be written
 * before the step that is to act on it. xUnit builds a new instance for each test case, so no test
 * sees the rounds or deaths of another.
 */
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Play;

public sealed class WeaponSwitchTests : IDisposable
{
    /// <summary>
    /// A price of zero makes a gun owned here, so after the two price changes the player carries
    /// pistol, rifle and sniper on keys 1, 2 and 3. RespawnSeconds is tied to the 2.1 second wait
    /// in the death test; change them together.
    /// </summary>
    private readonly MatchPlayRig _rig = new(
        new MatchOptions { Seed = 3, BotsPerTeam = 2, TimeLimitSeconds = 60f, RespawnSeconds = 2f, SummarySeconds = 3f },
        frozen: true,
        shopping: weapons =>
        {
            // Own the first rifle and the first sniper as well as the free pistol.
            weapons[weapons.FindIndex(w => w.Type == GunType.Machinegun)].Price = 0;
            weapons[weapons.FindIndex(w => w.Type == GunType.Sniper)].Price = 0;
        });

    public void Dispose() => _rig.Dispose();

    private PlayerWeapon Hands => _rig.Player.Owner.Get<PlayerWeapon>()!;

    private MoverInput Input => _rig.Controller.Input;

    private static List<vx_GunInfo> Weapons(params (GunType Type, int Price, bool Video)[] guns) =>
        guns.Select((g, i) => new vx_GunInfo { Name = "gun" + i, Type = g.Type, Price = g.Price, isVideo = g.Video }).ToList();

    /// <summary>
    /// A row holds the weapon list, the expected indexes into it, and the start slot, which counts
    /// within the carried guns: in the second row slot 2 is list index 3, the rifle.
    /// </summary>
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
    }

    [Fact]
    public void A_number_key_takes_that_gun_in_hand_and_the_hud_names_it_with_its_key()
    {
        var carried = _rig.Player.Arsenal;
        Assert.Equal(3, carried.Count);
        Assert.Equal(GunType.Machinegun, _rig.Player.Weapon!.Gun.Type);
        Assert.EndsWith("[2/3]", _rig.Session.Hud.WeaponText.Text, StringComparison.Ordinal);

        // Keys count from 1 and slots from 0, so key 3 gives Slot 2.
        Input.WeaponSlot = 3;
        _rig.Step();

        Assert.Same(carried[2], _rig.Player.Weapon);
        Assert.Equal(2, Hands.Slot);
        Assert.Equal(carried[2].Gun.Name + "  [3/3]", _rig.Session.Hud.WeaponText.Text);
        Assert.Equal(carried[2].FireMode, _rig.Session.Hud.FireModeText.Text);
        Assert.Equal(carried[2].AmmoText, _rig.Session.Hud.AmmoText.Text);

        // A key past the last gun does nothing.
        Input.WeaponSlot = 7;
        _rig.Step();
        Assert.Same(carried[2], _rig.Player.Weapon);
    }

    [Fact]
    public void The_wheel_steps_through_the_guns_and_wraps_round_both_ways()
    {
        var carried = _rig.Player.Arsenal;
        var seen = new List<int>();
        // From slot 1 of three: forward to 2, past the end to 0, on to 1, then back to 0 and past
        // the start to 2.
        foreach (var step in (ReadOnlySpan<int>)[1, 1, 1, -1, -1])
        {
            Input.WeaponCycle = step;
            _rig.Step();
            seen.Add(carried.IndexOf(_rig.Player.Weapon!));
        }

        Assert.Equal([2, 0, 1, 0, 2], seen);
    }

    [Fact]
    public void A_gun_just_taken_in_hand_fires_only_after_the_draw()
    {
        Input.WeaponSlot = 1;
        _rig.Step();
        var pistol = _rig.Player.Weapon!;
        var before = pistol.Magazine;

        Input.FirePressed = true;
        _rig.Step();
        Assert.Equal(before, pistol.Magazine);

        _rig.StepSeconds(PlayerWeapon.DrawSeconds);
        Input.FirePressed = true;
        _rig.Step();
        // One round fewer in total, so the press made during the draw was not fired later as a
        // second shot.
        Assert.Equal(before - 1, pistol.Magazine);
    }

    [Fact]
    public void Changing_guns_drops_the_reload_under_way_and_keeps_the_rounds()
    {
        var rifle = _rig.Player.Weapon!;
        Input.FireHeld = true;
        Input.FirePressed = true;
        _rig.StepSeconds(0.5f);
        Input.FireHeld = false;
        var (magazine, reserve) = (rifle.Magazine, rifle.Reserve);
        // With a full magazine the final comparison could not tell a dropped reload from a
        // finished one.
        Assert.True(magazine < rifle.MagazineSize);
        Input.ReloadPressed = true;
        _rig.Step();
        Assert.True(rifle.IsReloading);

        Input.WeaponSlot = 1;
        _rig.Step();
        // Waits longer than a whole reload with the pistol in hand, so a reload still running on
        // the rifle would finish and change its counts.
        _rig.StepSeconds(rifle.Gun.ReloadTime + 1f);
        Input.WeaponSlot = 2;
        _rig.Step();

        Assert.Same(rifle, _rig.Player.Weapon);
        Assert.False(rifle.IsReloading);
        Assert.Equal((magazine, reserve), (rifle.Magazine, rifle.Reserve));
    }

    [Fact]
    public void A_dead_player_cannot_change_guns_and_comes_back_with_every_gun_full()
    {
        var carried = _rig.Player.Arsenal;
        Input.FireHeld = true;
        Input.FirePressed = true;
        _rig.StepSeconds(0.3f);
        Input.FireHeld = false;
        Input.WeaponSlot = 3;
        _rig.Step();
        _rig.StepSeconds(PlayerWeapon.DrawSeconds);
        Input.FirePressed = true;
        _rig.Step();
        // Both guns must have lost rounds before the death, or the check for full magazines at the
        // end would prove nothing about them.
        Assert.All(new[] { carried[1], carried[2] }, gun => Assert.True(gun.Magazine < gun.MagazineSize));

        var bot = _rig.Bot(Team.Team2);
        _rig.Player.Owner.Get<PlayerHealth>()!.health = 1f;
        // At 1 health, 5 damage is lethal. The hit and the elimination are separate calls, and the
        // hit comes first.
        Assert.True(_rig.Player.TakeDamage(5f));
        _rig.Session.Eliminate(_rig.Player, bot);
        _rig.Step();
        Input.WeaponSlot = 1;
        _rig.Step();
        Assert.Same(carried[2], _rig.Player.Weapon);

        // Just past the 2 second respawn time.
        _rig.StepSeconds(2.1f);

        Assert.True(_rig.Player.IsAlive);
        Assert.All(carried, gun => Assert.Equal((gun.MagazineSize, false), (gun.Magazine, gun.IsReloading)));
    }
}
