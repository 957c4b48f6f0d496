using Vexa.Engine.Rendering;
using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Game.Match;

/// <summary>
/// The first-person arms' materials with one texture per team and a neutral one for a
/// free-for-all. Choosing changes the shared materials, so every arm model drawn with them shows
/// the sleeves chosen.
/// </summary>
public sealed class vx_FPArmsMaterial
{
    public string materialColorPropertyName = SurfaceMaterial.MainColorProperty;
    public List<TeamMaterial> ArmsMaterials = [];

    /// <summary>Team 1 wears its own texture; every other side, even none or all, wears team 2's.</summary>
    public void SelectTeamMaterial(Team playerTeam)
    {
        foreach (var entry in ArmsMaterials)
        {
            if (entry?.Material is null)
                continue;
            entry.Material.MainTexture = playerTeam == Team.Team1 ? entry.Team1Texture : entry.Team2Texture;
        }
    }

    /// <summary>
    /// The sleeves for the match's mode: a free-for-all's neutral texture, which claims no team,
    /// whatever side <paramref name="playerTeam"/> names; in a team match the team's own. An entry
    /// without a neutral texture keeps what it wears.
    /// </summary>
    public void SelectLook(MatchMode mode, Team playerTeam)
    {
        if (mode != MatchMode.FreeForAll)
        {
            SelectTeamMaterial(playerTeam);
            return;
        }
        foreach (var entry in ArmsMaterials)
        {
            if (entry?.Material is null || entry.FreeForAllTexture is null)
                continue;
            entry.Material.MainTexture = entry.FreeForAllTexture;
        }
    }

    public sealed class TeamMaterial
    {
        public SurfaceMaterial? Material;
        public TextureData? Team1Texture;
        public TextureData? Team2Texture;
        public TextureData? FreeForAllTexture;
    }

    /// <summary>A material and the colour it had when the record was made, so a tint can be undone.</summary>
    public sealed class MaterialColor
    {
        public SurfaceMaterial? Material;
        public Color? Color;

        public MaterialColor()
        {
        }

        public MaterialColor(SurfaceMaterial? material, string colorProperty = SurfaceMaterial.MainColorProperty)
        {
            if (material is null)
                return;
            Material = material;
            Color = material.GetColor(colorProperty);
        }
    }
}
