namespace Vexa.Match.Wire;

/// <summary>
/// What a client hands over when it connects: the protocol it speaks, its match ticket, the account
/// it signed in as (0: not said; any other must be the ticket's) and the match the account service
/// chose for it (empty: the server places it).
/// </summary>
public sealed record JoinRequest(int ProtocolVersion, string Ticket, int AccountId = 0, string MatchId = "");
