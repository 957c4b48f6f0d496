using Vexa.Engine;
using Vexa.Match.Transport;

namespace Vexa.Game.Match.Online;

/// <summary>
/// Where this world's online clients get their transport: UDP to a match server unless the world
/// is given another, such as the in-memory network of a match played in this process or of a test.
/// </summary>
public sealed class MatchConnector
{
    /// <summary>Makes a fresh transport for one client, which owns it from then on.</summary>
    public Func<IMatchTransport> Create { get; set; } = static () => new LiteClientTransport();

    /// <summary>The clock the clients time their round trips by: the wall clock, or the in-memory network's.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public static MatchConnector Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new MatchConnector());
    }
}
