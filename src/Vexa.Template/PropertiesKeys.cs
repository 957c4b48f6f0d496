using System.Globalization;
using Vexa.Engine.Storage;

namespace Vexa.Template;

/// <summary>Preference keys the lobby and the device coin store share.</summary>
public static class PropertiesKeys
{
    /// <summary>The player name the lobby stored last.</summary>
    public const string UserName = "vexa.game.username";

    /// <summary>
    /// The ending of every coin balance key. It carries the lobby's last stored name (empty when
    /// there is none), so it must be read again whenever a key is built.
    /// </summary>
    public static string UserCoins(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return string.Format(CultureInfo.InvariantCulture, "{0}.vexa.coins", store.GetText(UserName));
    }
}
