using Vexa.Engine;

namespace Vexa.Game.Account.Service;

/// <summary>
/// The session the account service opened at sign-in, one per world: its token goes with every
/// request the service must tie to the player. Memory only; empty with a peer that issues none.
/// </summary>
public sealed class AccountSession
{
    public string Token { get; set; } = string.Empty;

    public static AccountSession Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new AccountSession());
    }
}
