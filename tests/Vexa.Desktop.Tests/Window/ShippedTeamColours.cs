using Vexa.Engine;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The team colours the game ships with, as "#RRGGBB", for reading screenshots. The palette belongs
/// to a world; the game under test runs in its own process, so a world of the test's own reads the
/// shipped values.
/// </summary>
internal static class ShippedTeamColours
{
    public static string Hex(Team team)
    {
        using (new World(makeCurrent: false).MakeCurrent())
            return TeamPalette.GetTeamColor(team).ToHex()[..7];
    }
}
