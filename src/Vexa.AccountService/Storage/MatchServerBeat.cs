namespace Vexa.AccountService.Storage;

/// <summary>What a match server says of itself in each beat: where players reach it, its game version,
/// its places, and the matches it runs now. <see cref="BeatSeq"/> counts the beats taken from it
/// and <see cref="PlacesPerMatch"/> the size of a new match (0 when the server does not say);
/// <see cref="Region"/> is the region the server says it stands in, and <see cref="Draining"/>
/// says it lets no one new in and waits for its matches to end.</summary>
public sealed record MatchServerBeat(
    string Name, string Address, int Port, string Version, int Capacity, int FreePlaces, IReadOnlyList<RunningMatch> Matches,
    long BeatSeq = 0, int PlacesPerMatch = 0, string Region = MatchRegions.DefaultRegion, bool Draining = false);
