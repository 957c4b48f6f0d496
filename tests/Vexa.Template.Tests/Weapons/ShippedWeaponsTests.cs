using Vexa.Match.Simulation;
using Vexa.Template.Weapons;

namespace Vexa.Template.Tests.Weapons;

public sealed class ShippedWeaponsTests
{
    // The match server plays the bare numbers and the game the dressed records: a gun id must mean
    // the same weapon, with the same numbers, on both sides.
    [Fact]
    public void The_game_records_carry_the_match_numbers_in_the_same_order()
    {
        var records = ShippedWeapons.Create();
        var numbers = ShippedGuns.Create();

        Assert.Equal(numbers.Count, records.Count);
        for (var i = 0; i < numbers.Count; i++)
        {
            IGunFacts record = records[i];
            Assert.Equal(numbers[i], new GunFacts(record.Name, record.Type, record.Damage, record.FireRate, record.ReloadTime, record.Range,
                record.Accuracy, record.Weight, record.Price, record.IsVideo));
            Assert.NotNull(records[i].GunIcon);
        }
    }

    [Fact]
    public void The_match_reads_a_bought_weapon_as_owned_from_the_live_record()
    {
        var records = ShippedWeapons.Create();
        var rifle = records.FindIndex(g => g.Name == "AR-15 Rift");
        Assert.False(Loadout.IsOwned(records[rifle]));

        // The shop marks a bought weapon by its price; the loadout sees it at once.
        records[rifle].Price = 0;

        Assert.True(Loadout.IsOwned(records[rifle]));
        Assert.Contains(rifle, Loadout.CarriedByPlayer(records, out _));
    }
}
