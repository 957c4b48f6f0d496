namespace Vexa.AccountService.Endpoints;

/// <summary>A match server's beat as it sends it; every field is checked before it is believed.
/// <see cref="PlacesPerMatch"/> (how many players one new match takes), <see cref="Region"/> (where the
/// server stands; "local" when left out) and <see cref="Draining"/> may be left out: servers older than
/// the flag never drain as far as the list can tell.</summary>
public sealed record HeartbeatBody(
    string? Address, int Port, string? Version, int Capacity, int FreePlaces, List<BeatMatch>? Matches, int? PlacesPerMatch = null,
    string? Region = null, bool? Draining = null);

/// <summary>One running match in a beat; <see cref="Accounts"/> lists the accounts of the players in it,
/// and may be left out by servers that do not send it.</summary>
public sealed record BeatMatch(string? Id, int Players, int FreePlaces, List<int>? Accounts = null);
