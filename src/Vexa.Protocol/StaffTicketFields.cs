namespace Vexa.Protocol;

/// <summary>Where each value stands in one ticket line of the staff list, after its header line.</summary>
public static class StaffTicketFields
{
    public const int Id = 0;
    public const int NickName = 1;
    public const int Title = 2;
    public const int Message = 3;
    public const int Reply = 4;

    /// <summary>A ticket line has at least this many fields.</summary>
    public const int Count = 5;
}
