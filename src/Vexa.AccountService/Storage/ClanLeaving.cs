namespace Vexa.AccountService.Storage;

/// <summary>What a member's leaving did to the clan: who leads it now, or that it was disbanded empty.</summary>
public sealed record ClanLeaving(bool Left, int? NewLeaderId, bool Disbanded)
{
    public static ClanLeaving NotMember { get; } = new(false, null, false);
}
