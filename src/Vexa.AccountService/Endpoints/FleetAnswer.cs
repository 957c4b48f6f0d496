namespace Vexa.AccountService.Endpoints;

/// <summary>What the service answers a match server: whether the call was taken, in words, and for a
/// beat how many seconds to the next one.</summary>
public sealed record FleetAnswer(bool Ok, string Message, int HeartbeatSeconds = 0, bool Applied = false);
