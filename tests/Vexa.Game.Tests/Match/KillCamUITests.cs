/*
 * Checks what the kill cam panel writes into its labels and icon when Show is called with a
 * killer's name and a weapon id. The constructor wires the panel to labels made by the match rig,
 * and the tests register players or bots there for the panel to look up by name. Name, weapon and
 * caption are filled in even for an unknown killer; the health line depends on the record found.
 */
using Vexa.Engine.Ui;
using Vexa.Game.Match;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match;

public class KillCamUITests
{
    private readonly MatchRig _rig = new();
    private readonly vx_KillCamUI _panel;

    public KillCamUITests()
    {
        _panel = _rig.UiOn("KillCam").Add<vx_KillCamUI>();
        _panel.KillerNameText = _rig.Label("Name");
        // The label starts with a value no test registers, so a line left alone can be told from
        // one that was emptied or rewritten.
        _panel.KillerHealthText = _rig.Label("Health", "HEALTH: 99");
        _panel.GunNameText = _rig.Label("Gun");
        _panel.GunImage = _rig.UiOn("Icon").Add<UiImage>();
        _panel.KillCamSpectatingText = _rig.Label("Caption");
    }

    [Fact]
    public void The_dead_mark_is_taken_out_of_the_killers_name_in_the_label_and_the_caption()
    {
        // The bot is registered without the mark, so its health of 50 is found only if the name is
        // cleaned before the lookup.
        _rig.AddBot("Bob", 50);

        _panel.Show("Bob(die)", 0);

        Assert.Equal("Bob", _panel.KillerNameText!.Text);
        Assert.Equal("<size=8>KILLED BY:</size>\nBob", _panel.KillCamSpectatingText!.Text);
        Assert.Equal("HEALTH: 50", _panel.KillerHealthText!.Text);
    }

    [Theory]
    [InlineData("(die)Bob(die)", "Bob")]
    [InlineData("Bob(DIE)", "Bob(DIE)")]
    [InlineData("", "")]
    public void Every_dead_mark_goes_and_only_the_exact_one(string killer, string shown)
    {
        // The mark goes from both ends of the name, a mark in capitals stays because the match is
        // exact, and an empty name gives an empty label.
        _panel.Show(killer, 0);

        Assert.Equal(shown, _panel.KillerNameText!.Text);
    }

    [Theory]
    [InlineData(37.9f, "HEALTH: 37")]
    [InlineData(100f, "HEALTH: 100")]
    [InlineData(0.5f, "HEALTH: 0")]
    [InlineData(-0.5f, "HEALTH: -1")]
    public void A_human_killers_health_is_rounded_down(float health, string expected)
    {
        // The row with -0.5 tells rounding down from cutting off the decimals: the first gives -1,
        // the second 0.
        _rig.AddPlayer("Ann", health);

        _panel.Show("Ann", 0);

        Assert.Equal(expected, _panel.KillerHealthText!.Text);
    }

    [Fact]
    public void The_weapon_shows_its_icon_and_its_name_in_capitals()
    {
        // The expected icon and name come from the settings, so the test holds when the weapon
        // data changes.
        var gun = GameSettings.GetWeapon(2);

        _panel.Show("Nobody", 2);

        Assert.Same(gun.GunIcon, _panel.GunImage!.Sprite);
        Assert.Equal(gun.Name.ToUpperInvariant(), _panel.GunNameText!.Text);
    }

    [Fact]
    public void An_unknown_weapon_id_shows_the_first_weapon()
    {
        _panel.Show("Nobody", 999);

        Assert.Equal(GameSettings.AllWeapons[0].Name.ToUpperInvariant(), _panel.GunNameText!.Text);
    }

    [Fact]
    public void A_killer_the_match_does_not_know_empties_the_health_line_but_shows_the_rest()
    {
        _panel.Show("Ghost(die)", 0);

        Assert.Equal(string.Empty, _panel.KillerHealthText!.Text);
        Assert.Equal("Ghost", _panel.KillerNameText!.Text);
        Assert.EndsWith("\nGhost", _panel.KillCamSpectatingText!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_killer_without_a_health_component_leaves_the_health_line_as_it_was()
    {
        // This killer has a record but neither kind of health component, which keeps the old line,
        // unlike a missing record, which empties it.
        var obj = _rig.World.Create("Turret");
        _rig.Register("Turret", obj, realPlayer: false);

        _panel.Show("Turret", 0);

        Assert.Equal("HEALTH: 99", _panel.KillerHealthText!.Text);
    }

    [Fact]
    public void A_human_record_reads_the_players_health_not_a_bots()
    {
        var obj = _rig.World.Create("Mixed");
        // The object carries only a bot's health while its record says human. The record decides
        // which component is read, so the 12 must not appear.
        obj.Add<BotHealth>().Health = 12;
        _rig.Register("Mixed", obj, realPlayer: true);

        _panel.Show("Mixed", 0);

        Assert.Equal("HEALTH: 99", _panel.KillerHealthText!.Text);
    }

    [Fact]
    public void The_caption_label_comes_from_the_current_language()
    {
        var texts = Localization.Of(_rig.World);
        // The stored text has small letters, so the capitals in the caption show that the panel
        // converts the translated text too.
        texts.SetText("Español", vx_KillCamUI.SpectatingTextId, "Asesinado por");
        texts.CurrentLanguage = "Español";

        _panel.Show("Bob", 0);

        Assert.Equal("<size=8>ASESINADO POR:</size>\nBob", _panel.KillCamSpectatingText!.Text);
    }

    [Fact]
    public void Outside_a_match_the_health_line_is_emptied()
    {
        _rig.Manager.Owner.SetSelfActive(false);

        _panel.Show("Bob", 0);

        Assert.Equal(string.Empty, _panel.KillerHealthText!.Text);
    }
}
