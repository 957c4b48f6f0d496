namespace Vexa.AccountService.Storage;

/// <summary>
/// Match ids as the service compares and stores them. Servers make GUIDs, whose text may come in
/// either case; a report re-sent in upper case is the same match, never a new one.
/// </summary>
public static class FleetIds
{
    public static string Canonical(string matchId)
    {
        ArgumentNullException.ThrowIfNull(matchId);
        return matchId.ToLowerInvariant();
    }
}
