namespace Vexa.AccountService.Storage;

public enum TicketStatus
{
    /// <summary>Written by the player, waiting for the staff.</summary>
    Open = 0,
    Answered = 1,
    Closed = 2,
}
