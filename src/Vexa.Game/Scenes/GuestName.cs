using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Random;

namespace Vexa.Game.Scenes;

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
