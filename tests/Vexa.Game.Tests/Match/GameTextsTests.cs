/*
 * Pins the fixed texts of the match to their exact letters, odd spellings included, so that
 * tidying a string shows up as a failing test. Templates are filled in as a caller would fill
 * them, lists are checked by count and position, and single texts are read by field name through
 * reflection.
 */
using System.Globalization;
using Vexa.Game.Match;

namespace Vexa.Game.Tests.Match;

public class GameTextsTests
{
    [Fact]
    public void Waiting_players_puts_both_counts_inside_the_bold_tags()
    {
        var text = string.Format(CultureInfo.InvariantCulture, vx_GameTexts.WaitingPlayers, 3, 8);

        Assert.Equal("WAITING FOR PLAYERS <b>3 OF 8</b>", text);
    }

    [Fact]
    public void Join_in_and_a_team_name_keep_exactly_one_blank_between_them()
    {
        // The blank belongs to the constant itself, because the name is appended with nothing in
        // between.
        Assert.Equal("Join in Delta", vx_GameTexts.JoinIn + "Delta");
    }

    [Fact]
    public void There_are_87_bot_names_from_John_to_Bill_with_the_odd_spellings_kept()
    {
        var names = vx_GameTexts.RandomNames;

        Assert.Equal(87, names.Count);
        Assert.Equal("John", names[0]);
        Assert.Equal("Bill", names[^1]);
        // Equal counts before and after Distinct mean no name occurs twice. The comparison is
        // ordinal, so names that differ only in case count as different.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(["Jeese", "Patick", "Tobiass", "Sthepen", "Rusell"], odd => Assert.Contains(odd, names));
        Assert.All(names, n => Assert.DoesNotContain('<', n));
    }

    [Fact]
    public void The_filtering_options_are_three_by_index()
    {
        Assert.Equal<string>(["Disable", "Enable", "Force Enable"], vx_GameTexts.AntiStropicOptions);
    }

    [Theory]
    [InlineData(nameof(vx_GameTexts.PlayerStart), "PLAYER STAR:\n<size=9><color=black>{0}</color></size>")]
    [InlineData(nameof(vx_GameTexts.DisconnectCause), "<size=25><b>OPPS!</b></size>\nCOULD NOT CONNECT TO THE SERVER.\nCAUSE: {0}")]
    [InlineData(nameof(vx_GameTexts.PickUpWeapon), "Press [E] for pick up <color=#70ABFF>{0}</color>")]
    [InlineData(nameof(vx_GameTexts.GRPlayerWinning), "PLAYER WINNING:\n<size=10><color=black>{0} | {1}/{2}</color></size>")]
    [InlineData(nameof(vx_GameTexts.FireTypeAuto), "AUTO")]
    [InlineData(nameof(vx_GameTexts.FireTypeSemi), "SEMI")]
    [InlineData(nameof(vx_GameTexts.FireTypeSingle), "SINGLE")]
    [InlineData(nameof(vx_GameTexts.HeatShotBonus), "HeadShot Bonus")]
    [InlineData(nameof(vx_GameTexts.ServerMesagge), "[Server]")]
    public void Texts_are_kept_letter_for_letter(string field, string expected)
    {
        // GetField finds public fields only, so turning a text into a property makes this lookup
        // return null and the test throw.
        var value = typeof(vx_GameTexts).GetField(field)!.GetValue(null);

        Assert.Equal(expected, value);
    }

    [Fact]
    public void Every_text_is_set_and_the_table_has_every_entry()
    {
        var fields = typeof(vx_GameTexts).GetFields().Where(f => f.FieldType == typeof(string)).ToList();

        Assert.All(fields, f => Assert.False(string.IsNullOrEmpty((string?)f.GetValue(null)), f.Name));
        // The check above also passes on an empty list; these two names prove that the reflection
        // really found the table.
        Assert.Contains(fields, f => f.Name == "TotalScore");
        Assert.Contains(fields, f => f.Name == "Players");
    }
}
