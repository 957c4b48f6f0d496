/*
 * Checks how a team is shown: the component that paints a UI graphic, the textures on the
 * first-person arms, the colours of fighters and the defaults of the name plate. The painter tests
 * need a current world, so the constructor makes one current and Dispose ends that. They mostly
 * build their object through Painter, which switches it on only after setting it up, because
 * painting happens at that moment. The arms tests need no world objects: they change materials and
 * read back the name of the texture.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Game.Match;
using Vexa.Game.Match.Look;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match;

public sealed class TeamVisualsTests : IDisposable
{
    private readonly World _world = new(makeCurrent: false);
    private readonly IDisposable _current;

    // The palette belongs to the world, so the colours a test sets go with it.
    public TeamVisualsTests() => _current = _world.MakeCurrent();

    public void Dispose() => _current.Dispose();

    /// <summary>
    /// The object is off while its parts are added, so the painter does not run before setUp has
    /// chosen its team and options. Switching it on at the end does the painting. The label starts
    /// with a colour and text of its own, so a test can tell whether either was touched.
    /// </summary>
    private vx_GraphicTeamColor Painter(Action<vx_GraphicTeamColor> setUp, out UiText label)
    {
        var obj = _world.Create("Label");
        obj.SetSelfActive(false);
        label = obj.Add<UiText>();
        label.Color = new Color(0.1f, 0.2f, 0.3f);
        label.Text = "before";
        var painter = obj.Add<vx_GraphicTeamColor>();
        setUp(painter);
        obj.SetSelfActive(true);
        return painter;
    }

    [Fact]
    public void The_default_team_all_paints_white()
    {
        // White has to come from the painter, since the label starts as 0.1, 0.2, 0.3. The text
        // stays because the team name is not applied unless asked for.
        Painter(_ => { }, out var label);

        Assert.Equal(Color.White, label.Color);
        Assert.Equal("before", label.Text);
    }

    [Theory]
    [InlineData(Team.Team1)]
    [InlineData(Team.Team2)]
    public void A_real_team_paints_its_colour_with_the_colours_own_alpha(Team team)
    {
        // The two alphas differ from each other and from 1, so painting with the other team's
        // colour or with a fixed alpha would fail.
        TeamPalette.Team1Color = new Color(0f, 0f, 1f, 0.75f);
        TeamPalette.Team2Color = new Color(1f, 0f, 0f, 0.6f);

        Painter(p => p.team = team, out var label);

        Assert.Equal(TeamPalette.GetTeamColor(team), label.Color);
        Assert.Equal(team == Team.Team1 ? 0.75f : 0.6f, label.Color.A);
    }

    [Theory]
    [InlineData(true, "RECON")]
    [InlineData(false, "Recon")]
    public void The_team_name_is_written_in_capitals_unless_asked_otherwise(bool toUpper, string expected)
    {
        // With applyColor off the starting colour must come through untouched, which shows that
        // name and colour are applied independently.
        Painter(p => { p.team = Team.Team2; p.applyTeamName = true; p.toUpper = toUpper; p.applyColor = false; }, out var label);

        Assert.Equal(expected, label.Text);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), label.Color);
    }

    [Fact]
    public void It_paints_again_each_time_it_is_switched_on()
    {
        var painter = Painter(p => p.team = Team.Team1, out var label);
        // Overwriting the colour by hand makes the second painting visible; without this the label
        // would already hold the expected value.
        label.Color = Color.Black;

        painter.Owner.SetSelfActive(false);
        painter.Owner.SetSelfActive(true);

        Assert.Equal(TeamPalette.Team1Color, label.Color);
    }

    [Fact]
    public void A_set_graphic_elsewhere_is_painted_instead_of_the_objects_own()
    {
        var other = _world.Create("Other").Add<UiImage>();
        // The label is on the same object as the painter and would be used if Graphic were not
        // set, so both colours are checked.
        Painter(p => { p.team = Team.Team1; p.Graphic = other; }, out var label);

        Assert.Equal(TeamPalette.Team1Color, other.Color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), label.Color);
    }

    [Fact]
    public void Without_a_graphic_it_warns_and_goes_on()
    {
        using var log = new LogCapture();

        // This object is active from the start, so the component is enabled inside Add and meets
        // the missing graphic there. The log capture must therefore exist before this line.
        var painter = _world.Create("Bare").Add<vx_GraphicTeamColor>();

        Assert.True(painter.IsActiveAndEnabled);
        Assert.Contains(log.Messages, m => m.Contains("no graphic", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Team.Team1, "t1")]
    [InlineData(Team.Team2, "t2")]
    [InlineData(Team.None, "t2")]
    [InlineData(Team.All, "t2")]
    public void Arms_wear_team_1s_texture_only_for_team_1(Team team, string expected)
    {
        // The entry without a material comes first, so the selection has to pass over it and still
        // reach the next one.
        var shared = new SurfaceMaterial("Arms");
        var arms = new vx_FPArmsMaterial
        {
            ArmsMaterials =
            [
                new() { Material = null, Team1Texture = Tex("x1"), Team2Texture = Tex("x2") },
                new() { Material = shared, Team1Texture = Tex("t1"), Team2Texture = Tex("t2") },
            ],
        };

        arms.SelectTeamMaterial(team);

        Assert.Equal(expected, shared.MainTexture!.Name);
    }

    [Theory]
    [InlineData(MatchMode.TeamMatch, Team.Team1, "t1")]
    [InlineData(MatchMode.TeamMatch, Team.Team2, "t2")]
    [InlineData(MatchMode.FreeForAll, Team.Team1, "ffa")]
    [InlineData(MatchMode.FreeForAll, Team.Team2, "ffa")]
    [InlineData(MatchMode.FreeForAll, Team.None, "ffa")]
    public void In_a_free_for_all_the_arms_wear_the_neutral_texture_whatever_team_is_named(MatchMode mode, Team team, string expected)
    {
        var shared = new SurfaceMaterial("Arms");
        var old = new SurfaceMaterial("Old");
        old.MainTexture = Tex("kept");
        var arms = new vx_FPArmsMaterial
        {
            ArmsMaterials =
            [
                new() { Material = shared, Team1Texture = Tex("t1"), Team2Texture = Tex("t2"), FreeForAllTexture = Tex("ffa") },
                // An entry made before there was a neutral texture keeps its own in a free-for-all.
                new() { Material = old, Team1Texture = Tex("o1"), Team2Texture = Tex("o2") },
            ],
        };

        // In a team match this picks the same textures as SelectTeamMaterial would. In a
        // free-for-all the team has no say, which the three rows with different teams show.
        arms.SelectLook(mode, team);

        Assert.Equal(expected, shared.MainTexture!.Name);
        // Replace turns an expected t1 into o1, the name the second entry uses for the same team.
        // In a free-for-all that entry has nothing to change to, so the texture set beforehand
        // stays.
        Assert.Equal(mode == MatchMode.FreeForAll ? "kept" : expected.Replace('t', 'o'), old.MainTexture!.Name);
    }

    [Theory]
    [InlineData(MatchMode.TeamMatch, Team.Team1)]
    [InlineData(MatchMode.TeamMatch, Team.Team2)]
    [InlineData(MatchMode.FreeForAll, Team.Team1)]
    [InlineData(MatchMode.FreeForAll, Team.None)]
    public void A_fighter_wears_its_teams_colour_in_a_team_match_and_the_neutral_one_in_a_free_for_all(MatchMode mode, Team team)
    {
        var colour = FighterColours.Of(mode, team);

        if (mode == MatchMode.FreeForAll)
        {
            Assert.Equal(TeamPalette.FreeForAllColor, colour);
        }
        else
        {
            Assert.Equal(TeamPalette.GetTeamColor(team), colour);
            Assert.NotEqual(TeamPalette.FreeForAllColor, colour);
        }
        // In a team match the first half is true and nothing more is asked. In a free-for-all the
        // neutral colour must match neither team's, or a fighter would look like a member of one.
        Assert.True(mode == MatchMode.TeamMatch || (colour != TeamPalette.Team1Color && colour != TeamPalette.Team2Color));
    }

    [Fact]
    public void The_arms_change_shows_on_every_shape_that_shares_the_material()
    {
        var shared = new SurfaceMaterial("Arms");
        var changes = 0;
        // The event is how users of a shared material can learn of a new texture. One entry must
        // raise it exactly once.
        shared.Changed += _ => changes++;
        var arms = new vx_FPArmsMaterial { ArmsMaterials = [new() { Material = shared, Team1Texture = Tex("t1"), Team2Texture = Tex("t2") }] };

        arms.SelectTeamMaterial(Team.Team1);

        Assert.Equal(1, changes);
        Assert.Equal("_Color", arms.materialColorPropertyName);
    }

    [Fact]
    public void A_material_colour_record_keeps_the_colour_of_the_moment_or_stays_empty()
    {
        var material = new SurfaceMaterial("Body");
        material.SetColor("_Color", Color.Red);

        // The record takes the colour at the moment it is built, so turning the material blue
        // afterwards does not reach it. Built from null, it leaves both its parts null.
        var kept = new vx_FPArmsMaterial.MaterialColor(material);
        material.SetColor("_Color", Color.Blue);
        var empty = new vx_FPArmsMaterial.MaterialColor(null);

        Assert.Same(material, kept.Material);
        Assert.Equal(Color.Red, kept.Color);
        Assert.Null(empty.Material);
        Assert.Null(empty.Color);
    }

    [Fact]
    public void A_new_name_plate_style_has_the_shipped_sizes_and_colours()
    {
        var style = new vx_NamePlateStyle();

        Assert.Equal(15f, style.IndicatorIconSize);
        Assert.Equal(7f, style.HealthBarThickness);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), style.HealthBackColor);
        Assert.Equal(new Color(0f, 1f, 0f, 0.9f), style.HealthBarColor);
        Assert.Equal(System.Numerics.Vector2.Zero, style.HealthBackOffset);
    }

    /// <summary>
    /// One pixel is enough, because the tests tell textures apart by name.
    /// </summary>
    private static TextureData Tex(string name) => new(name, 1, 1);
}
