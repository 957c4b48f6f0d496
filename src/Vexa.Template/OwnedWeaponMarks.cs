using Vexa.Engine.Storage;

namespace Vexa.Template;

/// <summary>
/// Which weapons this device owns: an integer entry "Weapon_" + name per weapon, 1 meaning
/// owned. The key names no player, so a weapon bought on this device is owned by everyone
/// who plays on it. Marks are only ever written, never removed.
/// </summary>
public static class OwnedWeaponMarks
{
    public const string KeyPrefix = "Weapon_";
    public const int Owned = 1;

    public static string KeyFor(string weaponName) => KeyPrefix + weaponName;

    public static bool IsOwned(PreferenceStore store, string weaponName)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = KeyFor(weaponName);
        return store.HasKey(key) && store.GetInt(key, 0) == Owned;
    }

    /// <summary>
    /// Writes the mark and saves the store at once, so a purchase is on disk before anything
    /// is paid. False when the file could not be written (the store has logged why).
    /// </summary>
    public static bool Write(PreferenceStore store, string weaponName)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(KeyFor(weaponName), Owned);
        return store.Save();
    }

    /// <summary>
    /// Every marked weapon becomes owned: price 0 and no longer a video weapon. Unmarked
    /// weapons keep their values, so applying the marks never raises a price again.
    /// </summary>
    public static void Apply(PreferenceStore store, IReadOnlyList<vx_GunInfo> weapons)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(weapons);
        foreach (var weapon in weapons)
        {
            if (IsOwned(store, weapon.Name))
            {
                weapon.Price = 0;
                weapon.isVideo = false;
            }
        }
    }
}
