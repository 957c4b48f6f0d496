using Vexa.Engine.Rendering;

namespace Vexa.Template.Match;

/// <summary>
/// The colours and names of the two teams. Only the two real teams have a colour of their own;
/// every other value (no team, everyone) is white.
/// </summary>
public static class TeamPalette
{
    public static Color Team1Color { get; set; } = new(0.2f, 0.55f, 1f);

    public static Color Team2Color { get; set; } = new(1f, 0.3f, 0.25f);

    public static string Team1Name { get; set; } = "Delta";

    public static string Team2Name { get; set; } = "Recon";

    /// <summary>The team's colour; an <paramref name="alpha"/> of 0 keeps the colour's own alpha.</summary>
    public static Color GetTeamColor(Team team, float alpha = 0f)
    {
        var color = team switch
        {
            Team.Team1 => Team1Color,
            Team.Team2 => Team2Color,
            _ => Color.White,
        };
        return alpha == 0f ? color : color.WithAlpha(alpha);
    }

    public static string GetTeamName(Team team) => team switch
    {
        Team.Team1 => Team1Name,
        Team.Team2 => Team2Name,
        _ => team.ToString(),
    };

    public static void Reset()
    {
        Team1Color = new(0.2f, 0.55f, 1f);
        Team2Color = new(1f, 0.3f, 0.25f);
        Team1Name = "Delta";
        Team2Name = "Recon";
    }
}
