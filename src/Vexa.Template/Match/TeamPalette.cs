using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Match;

namespace Vexa.Template.Match;

/// <summary>
/// The colours and names of the two teams. Only the two real teams have a colour of their own;
/// every other value (no team, everyone) is white. They belong to the running world; with none
/// current they are refused, never made up.
/// </summary>
public static class TeamPalette
{
    public static Color Team1Color
    {
        get => Current.Team1Color;
        set => Current.Team1Color = value;
    }

    public static Color Team2Color
    {
        get => Current.Team2Color;
        set => Current.Team2Color = value;
    }

    /// <summary>A fighter of no team (a free-for-all): every other fighter is a foe, in a colour of neither side.</summary>
    public static Color FreeForAllColor => new(1f, 0.62f, 0.12f);

    /// <summary>What a fighter of no team plays for.</summary>
    public const string FreeForAllName = "Free-for-all";

    public static string Team1Name
    {
        get => Current.Team1Name;
        set => Current.Team1Name = value;
    }

    public static string Team2Name
    {
        get => Current.Team2Name;
        set => Current.Team2Name = value;
    }

    private static Teams Current => World.RequireCurrent("The team palette").Services.GetOrAdd(static _ => new Teams());

    /// <summary>The team's colour; an <paramref name="alpha"/> of 0 keeps the colour's own alpha.</summary>
    public static Color GetTeamColor(Team team, float alpha = 0f)
    {
        var color = team switch
        {
            Team.Team1 => Team1Color,
            Team.Team2 => Team2Color,
            Team.None => FreeForAllColor,
            _ => Color.White,
        };
        return alpha == 0f ? color : color.WithAlpha(alpha);
    }

    public static string GetTeamName(Team team) => team switch
    {
        Team.Team1 => Team1Name,
        Team.Team2 => Team2Name,
        Team.None => FreeForAllName,
        _ => team.ToString(),
    };

    /// <summary>Back to the built-in colours and names in the running world.</summary>
    public static void Reset() => World.RequireCurrent("The team palette").Services.Replace(new Teams());

    private sealed class Teams
    {
        public Color Team1Color = new(0.2f, 0.55f, 1f);
        public Color Team2Color = new(1f, 0.3f, 0.25f);
        public string Team1Name = "Delta";
        public string Team2Name = "Recon";
    }
}
