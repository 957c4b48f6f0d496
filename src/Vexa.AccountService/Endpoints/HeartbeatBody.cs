using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>A match server's beat as it sends it; every field is checked before it is believed.</summary>
public sealed record HeartbeatBody(string? Address, int Port, string? Version, int Capacity, int FreePlaces, List<RunningMatch>? Matches);
