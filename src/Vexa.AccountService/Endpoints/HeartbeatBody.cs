namespace Vexa.AccountService.Endpoints;

/// <summary>A match server's beat as it sends it; every field is checked before it is believed.
/// <see cref="PlacesPerMatch"/> (how many players one new match takes) and <see cref="Region"/> (where the
/// server stands; "local" when left out) may be left out.</summary>
public sealed record HeartbeatBody(
    string? Address, int Port, string? Version, int Capacity, int FreePlaces, List<BeatMatch>? Matches, int? PlacesPerMatch = null,
    string? Region = null);

/// <summary>One running match in a beat; <see cref="Accounts"/> lists the accounts of the players in it,
/// and may be left out by servers that do not send it.</summary>
public sealed record BeatMatch(string? Id, int Players, int FreePlaces, List<int>? Accounts = null);
