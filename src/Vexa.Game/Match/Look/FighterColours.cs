using Vexa.Engine.Rendering;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Look;

/// <summary>
/// The colour a fighter wears, chosen by the match's mode: in a team match the team's own; in a
/// free-for-all nobody has a side, so every body, the player's sleeves and cuff too, wears the
/// free-for-all's neutral colour whatever team a roster or a stale setting still names.
/// </summary>
public static class FighterColours
{
    public static Color Of(MatchMode mode, Team team) =>
        mode == MatchMode.FreeForAll ? TeamPalette.FreeForAllColor : TeamPalette.GetTeamColor(team);
}
