namespace Vexa.Protocol;

/// <summary>
/// The "type" field of a vx_Clan.php request. Every type but <see cref="Ranking"/> is signed over the
/// login name followed by the type number and carries the session token as its last field "token".
/// </summary>
public enum ClanRequestType
{
    /// <summary>"clanname", "tag": the new clan, led by the caller.</summary>
    Create = 1,

    /// <summary>"query" (part of a name or tag; empty lists every clan), "page" (from 1).</summary>
    Find = 2,

    /// <summary>"clan": the clan's number; 0 or no field reads the caller's own clan.</summary>
    Read = 3,

    /// <summary>"clan": joins an open clan at once, or asks to join a closed one.</summary>
    Join = 4,

    Leave = 5,

    /// <summary>"member" (the asker's nick name), "accept" (1 takes them in, 0 turns them down).</summary>
    Answer = 6,

    /// <summary>"member": the nick name of the member to remove.</summary>
    Remove = 7,

    /// <summary>"member", "role" (<see cref="ClanRole.Member"/> or <see cref="ClanRole.Officer"/>).</summary>
    SetRole = 8,

    /// <summary>"member": the new leader; the old one stays on as an officer.</summary>
    HandOver = 9,

    /// <summary>"message", "open" (1 lets anyone join, 0 makes players ask).</summary>
    Edit = 10,

    Disband = 11,

    /// <summary>"top": the best clans by their members' total score. Not signed; no account needed.</summary>
    Ranking = 12,

    /// <summary>"clan": takes back the caller's request to join that clan.</summary>
    Withdraw = 13,
}
