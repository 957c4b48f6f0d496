using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Screen;

/// <summary>
/// One kill as the match decided it. <see cref="KillerId"/> is −1 (or the victim's own) for a
/// death nobody caused, such as a fall. <see cref="KillerName"/> carries the "(die)" mark when the
/// killer was already down when their shot landed; the kill camera takes the mark off again.
/// </summary>
public sealed record MatchKill(
    int Step,
    int KillerId,
    string KillerName,
    Team KillerTeam,
    int VictimId,
    string VictimName,
    Team VictimTeam,
    int GunId,
    bool HeadShot)
{
    /// <summary>The mark the match puts after a fallen killer's name.</summary>
    public const string DeadMark = "(die)";

    public bool HasKiller => KillerId >= 0 && KillerId != VictimId;
}
