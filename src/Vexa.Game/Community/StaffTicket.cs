namespace Vexa.Game.Community;

/// <summary>One ticket that is not closed yet, as the staff list shows it.</summary>
public sealed record StaffTicket(int Id, string NickName, string Title, string Message, string Reply)
{
    public bool IsAnswered => Reply.Length > 0;
}
