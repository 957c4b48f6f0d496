using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console;

/// <summary>A match server as its last beat left it.</summary>
public sealed record FleetServerRow(MatchServerBeat Beat, long LastBeat);
