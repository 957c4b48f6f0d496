namespace Vexa.Match.Simulation;

/// <summary>Which weapon a fighter carries into the match.</summary>
public static class Loadout
{
    /// <summary>Kinds a fighter can carry here: guns that fire rounds (no knives, grenades or launchers).</summary>
    public static bool IsCarried(IGunFacts gun) =>
        gun.Type is GunType.Machinegun or GunType.Burst or GunType.Sniper or GunType.Shotgun or GunType.Pistol;

    /// <summary>An owned weapon (price 0, not locked behind a video) has been bought or was free.</summary>
    public static bool IsOwned(IGunFacts gun) => gun.Price == 0 && !gun.IsVideo;

    /// <summary>
    /// The index of the player's weapon: the strongest kind they own, by list order within a kind;
    /// with nothing owned, the first carried weapon, so there is always a gun.
    /// </summary>
    public static int ForPlayer(IReadOnlyList<IGunFacts> weapons)
    {
        ArgumentNullException.ThrowIfNull(weapons);
        GunType[] preference = [GunType.Machinegun, GunType.Burst, GunType.Sniper, GunType.Shotgun, GunType.Pistol];
        foreach (var type in preference)
        {
            for (var i = 0; i < weapons.Count; i++)
            {
                if (weapons[i].Type == type && IsOwned(weapons[i]))
                    return i;
            }
        }
        for (var i = 0; i < weapons.Count; i++)
        {
            if (IsCarried(weapons[i]))
                return i;
        }
        return 0;
    }

    /// <summary>The most weapons the player carries: one per number key.</summary>
    public const int MaxCarried = 9;

    /// <summary>
    /// What the player carries into the match: every owned weapon they can carry, in the weapon
    /// list's order (so a number key always means the same gun), at most <see cref="MaxCarried"/>;
    /// <paramref name="startSlot"/> is the one in hand at the start, the pick of <see cref="ForPlayer"/>.
    /// </summary>
    public static List<int> CarriedByPlayer(IReadOnlyList<IGunFacts> weapons, out int startSlot)
    {
        ArgumentNullException.ThrowIfNull(weapons);
        var first = ForPlayer(weapons);
        var carried = new List<int>();
        for (var i = 0; i < weapons.Count && carried.Count < MaxCarried; i++)
        {
            if (IsCarried(weapons[i]) && IsOwned(weapons[i]))
                carried.Add(i);
        }
        startSlot = carried.IndexOf(first);
        if (startSlot < 0)
        {
            // The fallback gun when nothing is owned, or a favourite beyond the last number key.
            if (carried.Count == MaxCarried)
                carried.RemoveAt(MaxCarried - 1);
            carried.Add(first);
            carried.Sort();
            startSlot = carried.IndexOf(first);
        }
        return carried;
    }

    /// <summary>Indices of the weapons bots may carry.</summary>
    public static List<int> ForBots(IReadOnlyList<IGunFacts> weapons)
    {
        ArgumentNullException.ThrowIfNull(weapons);
        var result = new List<int>();
        for (var i = 0; i < weapons.Count; i++)
        {
            if (IsCarried(weapons[i]))
                result.Add(i);
        }
        return result;
    }

    /// <summary>
    /// What a player carries into a room's match, the weapons of <see cref="CarriedByPlayer"/> (what
    /// they own, in list order, the pick of <see cref="ForPlayer"/> in hand as <paramref name="slot"/>).
    /// The room decides with it; the client predicts its own shots with the same list.
    /// </summary>
    public static List<WeaponStats> OnlineArsenal(IReadOnlyList<IGunFacts> weapons, out int slot)
    {
        ArgumentNullException.ThrowIfNull(weapons);
        if (weapons.Count == 0)
        {
            slot = 0;
            return [WeaponStats.From(GunFacts.FallbackRifle, 0)];
        }
        var carried = new List<WeaponStats>();
        foreach (var index in CarriedByPlayer(weapons, out slot))
            carried.Add(WeaponStats.From(weapons[index], index));
        return carried;
    }
}
