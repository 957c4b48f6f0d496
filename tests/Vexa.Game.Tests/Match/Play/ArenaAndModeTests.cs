using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Match;
using Vexa.Game.Match.Play;
using Vexa.Game.Scenes;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template;

namespace Vexa.Game.Tests.Match.Play;

/// <summary>The offline match's arena and mode: picked in the lobby, kept, and played.</summary>
public sealed class ArenaAndModeTests
{
    [Fact]
    public void The_halls_in_a_free_for_all_set_every_fighter_against_every_other_in_the_halls()
    {
        using var rig = new MatchPlayRig(new MatchOptions { Seed = 3, BotsPerTeam = 2, ArenaName = "halls", Mode = MatchMode.FreeForAll });
        var sim = rig.Session.Sim;

        Assert.Equal((ArenaLayout.HallsName, MatchMode.FreeForAll), (sim.Settings.Layout.Name, sim.Settings.Mode));
        Assert.All(sim.Fighters, f => Assert.Equal(Team.None, f.Team));
        Assert.All(rig.Session.Fighters, f => Assert.Equal(Team.None, f.Team));
        Assert.Equal(MatchLimits.FitScoreLimit(MatchMode.FreeForAll, 2, 300f, 100), sim.Settings.ScoreLimit);
        // The scene draws the same arena the simulation plays: every solid of the halls is there.
        Assert.All(sim.Settings.Layout.Solids, solid => Assert.NotNull(rig.World.FindByName(solid.Name)));
        var sleeve = rig.Session.Camera!.Owner.FindChild("Arms")!.Get<Vexa.Engine.Spatial.ShapeRenderer>()!;
        Assert.Equal(Vexa.Template.Match.TeamPalette.FreeForAllColor, sleeve.Material!.MainTexture!.PixelAt(0, 0));
        rig.Step();
        Assert.StartsWith(Vexa.Game.Match.Screen.MatchScreen.LeaderCaption + " ", rig.Session.Hud.Team1ScoreText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_free_for_all_in_the_halls_plays_with_kills_and_ends_naming_a_fighter()
    {
        using var rig = new MatchPlayRig(new MatchOptions { Seed = 5, BotsPerTeam = 3, ArenaName = "halls", Mode = MatchMode.FreeForAll, TimeLimitSeconds = 40f, SummarySeconds = 1000f });
        rig.StepSeconds(42f);

        Assert.True(rig.Session.IsOver);
        Assert.NotEmpty(rig.Session.Source.Kills);
        var fighters = rig.Session.Sim.Fighters;
        var best = fighters.Max(f => f.Score);
        var leaders = fighters.Where(f => f.Score == best).ToList();
        var winner = leaders.Count == 1 ? leaders[0].Name : vx_GameTexts.NoOneWonName;
        Assert.Equal(winner, rig.Session.Summary!.Winner);
        Assert.Contains(winner, rig.Session.Hud.SummaryText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void With_nothing_stored_the_offline_match_is_a_team_match_in_the_yard()
    {
        using var rig = new MatchPlayRig();
        Assert.Equal((ArenaLayout.StandardName, MatchMode.TeamMatch), (rig.Session.Sim.Settings.Layout.Name, rig.Session.Sim.Settings.Mode));
        Assert.Contains(rig.Session.Fighters, f => f.Team == Team.Team2);
    }

    [Theory]
    [InlineData("halls", 1, "halls", MatchMode.FreeForAll)]
    [InlineData(" HALLS ", 0, "halls", MatchMode.TeamMatch)]
    [InlineData("moon", 7, "yard", MatchMode.TeamMatch)]
    [InlineData("", -1, "yard", MatchMode.TeamMatch)]
    public void A_stored_choice_is_read_back_and_an_unknown_one_falls_back(string arena, int mode, string expectedArena, MatchMode expectedMode)
    {
        using var rig = new MatchPlayRig();
        var prefs = GameServices.Of(rig.World).Preferences;
        prefs.SetText(MatchScene.ArenaKey, arena);
        prefs.SetInt(MatchScene.ModeKey, mode);

        Assert.Equal((expectedArena, expectedMode), (MatchScene.ArenaOf(rig.World), MatchScene.ModeOf(rig.World)));
    }

    [Fact]
    public void An_unknown_arena_name_in_the_options_plays_the_yard()
    {
        Assert.Equal(ArenaLayout.StandardName, MatchScene.LayoutOf("nowhere").Name);
        Assert.Equal(ArenaLayout.HallsName, MatchScene.LayoutOf("Halls").Name);
    }

    [Fact]
    public void The_lobby_choice_lights_the_picked_buttons_keeps_them_and_the_next_match_plays_them()
    {
        using var rig = new MatchPlayRig();
        var card = Vexa.Game.Ui.Kit.UiKit.Screen(rig.World, "ChoiceScreen");
        var choice = OfflineMatchChoice.Build(card, 4);
        card.SetSelfActive(true);
        var halls = rig.World.FindByName("HallsArenaButton")!.Get<UiButton>()!;
        var freeForAll = rig.World.FindByName("FreeForAllButton")!.Get<UiButton>()!;

        Assert.True(halls.Click());
        Assert.True(freeForAll.Click());

        var prefs = GameServices.Of(rig.World).Preferences;
        Assert.Equal(("halls", (int)MatchMode.FreeForAll), (prefs.GetText(MatchScene.ArenaKey), prefs.GetInt(MatchScene.ModeKey)));
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal(Vexa.Game.Ui.Kit.KitTheme.ButtonColor, halls.Owner.Get<UiImage>()!.Color);
        Assert.Equal(Vexa.Game.Ui.Kit.KitTheme.SecondaryButtonColor, rig.World.FindByName("YardArenaButton")!.Get<UiImage>()!.Color);
        Assert.NotNull(choice);

        var next = new World(makeCurrent: false);
        GameServices.Of(next).Preferences = new Vexa.Engine.Storage.PreferenceStore(prefs.FilePath);
        Assert.Equal(("halls", MatchMode.FreeForAll), (MatchScene.ArenaOf(next), MatchScene.ModeOf(next)));
        next.Shutdown();
    }
}
