namespace Vexa.Game.Clans;

/// <summary>Everything a clan's page shows; <see cref="Requests"/> only reach the leader and officers.</summary>
public sealed record ClanPage(
    int Id, string Name, string Tag, string Leader, bool Open, long Score, int MaxMembers, ClanRole YourRole, string Message,
    IReadOnlyList<ClanMemberLine> Members, IReadOnlyList<ClanRequestLine> Requests)
{
    public bool CanAnswer => YourRole >= ClanRole.Officer;

    public bool IsLeader => YourRole == ClanRole.Leader;
}
