using Vexa.Engine;

namespace Vexa.Template.Match;

/// <summary>The running match's list of players and bots, looked up by name.</summary>
public sealed class MatchManager : Trait
{
    public List<VEXAPlayer> Players { get; } = [];

    /// <summary>The match manager of the world, or none outside a match.</summary>
    public static MatchManager? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindFirst<MatchManager>();
    }

    /// <summary>The record of the player or bot called <paramref name="name"/> (exact, case-sensitive), or none.</summary>
    public VEXAPlayer? FindActor(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        foreach (var player in Players)
        {
            if (string.Equals(player.Name, name, StringComparison.Ordinal))
                return player;
        }
        return null;
    }
}
