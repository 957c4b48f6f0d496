namespace Vexa.AccountService.Configuration;

/// <summary>The limits of clans ("Accounts:Clans").</summary>
public sealed class ClanOptions
{
    /// <summary>Members a clan holds at most, its leader included.</summary>
    public int MaxMembers { get; set; } = 50;

    /// <summary>Requests to join that one account may have waiting at once.</summary>
    public int MaxPendingRequests { get; set; } = 3;

    /// <summary>Clans on one page of a search.</summary>
    public int PageSize { get; set; } = 20;

    /// <summary>Most clans the clan ranking returns, whatever "top" the game asks for.</summary>
    public int MaxRankingRows { get; set; } = 100;
}
