namespace Vexa.AccountService.Storage;

/// <summary>What a match server says of itself in each beat: where players reach it, its game version,
/// its places, and the matches it runs now.</summary>
public sealed record MatchServerBeat(
    string Name, string Address, int Port, string Version, int Capacity, int FreePlaces, IReadOnlyList<RunningMatch> Matches);
