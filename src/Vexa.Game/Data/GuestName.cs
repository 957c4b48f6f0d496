using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Random;

namespace Vexa.Game.Data;

/// <summary>
/// The name a guest plays under, drawn once for the run. The device's coins are filed under the
/// lobby's name, so a guest who got a new name on every lobby visit lost the coins of the last one.
/// </summary>
public sealed class GuestName
{
    private GuestName(string name) => Name = name;

    public string Name { get; }

    /// <summary>The guest name of <paramref name="world"/>'s run, drawn from its random source the first time.</summary>
    public static string Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new GuestName(Draw(w.Services.Get<RandomSource>()))).Name;
    }

    private static string Draw(RandomSource random) => "Guest" + random.Range(1000, 10000).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Who the player is shown as: in the lobby, on their fighter and in the end-of-match save.</summary>
public static class ShownPlayer
{
    /// <summary>The signed-in player's nick name, or for a guest the one guest name of this run.</summary>
    public static string Name()
    {
        if (vx_DataBase.Instance is { LocalUser: { } user, isGuest: false })
            return user.NickName;
        return World.Current is { } world ? GuestName.Of(world) : "Guest" + RandomSource.Shared.Range(1000, 10000).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The signed-in player's clan tag, which their own fighter carries; empty for a guest or without a clan.</summary>
    public static string Tag() =>
        vx_DataBase.Instance is { LocalUser: { } user, isGuest: false } ? user.ClanTag : string.Empty;
}
