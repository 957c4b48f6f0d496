namespace Vexa.Game.Match.Online;

/// <summary>What a client hands over when it connects: the protocol it speaks and its match ticket.</summary>
public sealed record JoinRequest(int ProtocolVersion, string Ticket);
