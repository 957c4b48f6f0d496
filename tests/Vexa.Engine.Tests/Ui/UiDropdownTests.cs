/*
 * Checks the dropdown by pointer, keyboard and wheel. Build makes a closed box at a known place
 * and collects each ValueChanged in a list, so a test can tell a real choice from a mere opening
 * or cancelling. An open list lies directly under the box, so a click at height y picks row (y -
 * 130) / 30, rounded down, plus the first visible row.
 */
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;

namespace Vexa.Engine.Tests.Ui;

public class UiDropdownTests
{
    // The closed box is 200×30 at (100, 100); the open list hangs below it in 30-unit rows.
    private static (UiScene Scene, UiDropdown Dropdown, List<int> Changes) Build(int options = 4)
    {
        var scene = new UiScene();
        var dropdown = scene.Control<UiDropdown>("Category", 100, 100, 200, 30);
        dropdown.AddOptions(new[] { "ALL", "RIFLES", "PISTOLS", "SNIPERS", "KNIVES", "SHOTGUNS", "LAUNCHERS", "SMG" }.Take(options));
        var changes = new List<int>();
        dropdown.ValueChanged += changes.Add;
        return (scene, dropdown, changes);
    }

    [Fact]
    public void Choosing_by_pointer_opens_the_list_and_picks_the_row_under_the_release()
    {
        var (scene, dropdown, changes) = Build();

        scene.Click(150, 110);
        Assert.True(dropdown.IsOpen);
        // Four options of 30 units give a height of 120. The next click, at 195, is 65 units down
        // the list and so hits row 2.
        Assert.Equal(new UiBox(100, 130, 200, 120), dropdown.ListBox);

        scene.Click(150, 195);

        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("PISTOLS", dropdown.Selected!.Text);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void The_open_list_covers_what_lies_under_it()
    {
        var (scene, dropdown, _) = Build();
        var below = scene.Control<UiButton>("Buy", 100, 160, 200, 30);
        var clicks = 0;
        below.Clicked += () => clicks++;

        scene.Click(150, 110);
        // 170 lies inside both the button, which spans 160 to 190, and row 1 of the list; the list
        // must win.
        scene.Click(150, 170);

        Assert.Equal(0, clicks);
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void A_click_beside_the_open_list_closes_it_without_a_choice_or_a_click()
    {
        var (scene, dropdown, changes) = Build();
        var other = scene.Control<UiButton>("Other", 600, 100, 100, 30);
        var clicks = 0;
        other.Clicked += () => clicks++;

        scene.Click(150, 110);
        // This click hits the other button, but an open list uses it up just to close.
        scene.Click(650, 110);

        Assert.False(dropdown.IsOpen);
        Assert.Empty(changes);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Keys_open_move_choose_and_cancel()
    {
        var (scene, dropdown, changes) = Build();
        dropdown.Focus();

        // The first Down only opens the list with the current row, 0, highlighted. The next keys
        // go to 1, 2 and back to 1, which Enter takes.
        scene.Key(UiKey.Down);
        Assert.True(dropdown.IsOpen);
        scene.Key(UiKey.Down);
        scene.Key(UiKey.Down);
        scene.Key(UiKey.Up);
        scene.Key(UiKey.Enter);
        Assert.Equal(1, dropdown.Value);

        scene.Key(UiKey.Enter);
        scene.Key(UiKey.Down);
        // Escape drops the highlighted row 2, so no second change is reported.
        scene.Key(UiKey.Escape);

        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal([1], changes);
    }

    [Fact]
    public void A_long_list_scrolls_with_the_wheel_and_follows_the_keyboard()
    {
        var (scene, dropdown, _) = Build(options: 8);
        dropdown.MaxVisibleItems = 3;
        dropdown.Focus();
        scene.Click(150, 110);

        // A negative step scrolls towards the end: -2 makes row 2 the first visible, so the click
        // at 135, on the top row, chooses 2.
        scene.Send(UiInputEvent.Scroll(150, 150, -2));
        Assert.Equal(2, dropdown.FirstVisible);
        scene.Click(150, 135);
        Assert.Equal(2, dropdown.Value);

        scene.Key(UiKey.Enter);
        // End highlights row 7, and with three rows visible the list scrolls to 8 - 3 = 5 to show
        // it.
        scene.Key(UiKey.End);
        Assert.Equal(5, dropdown.FirstVisible);
        scene.Key(UiKey.Enter);
        Assert.Equal(7, dropdown.Value);
    }

    /// <summary>
    /// Parts of a step are saved until they make a whole row: four times -0.3 is -1.2, which
    /// scrolls one row. Steps back count against it, so -2 and then twice 0.5 ends at 1. NaN is
    /// ignored and must not spoil the sum.
    /// </summary>
    [Theory]
    [InlineData(new[] { -0.3f }, 0)]
    [InlineData(new[] { -0.3f, -0.3f, -0.3f, -0.3f }, 1)]
    [InlineData(new[] { -0.6f, -0.6f }, 1)]
    [InlineData(new[] { -2f, 0.5f, 0.5f }, 1)]
    [InlineData(new[] { -1f, float.NaN, -1f }, 2)]
    public void Small_wheel_steps_of_a_touchpad_add_up_to_whole_rows(float[] notches, int firstVisible)
    {
        var (scene, dropdown, _) = Build(options: 8);
        dropdown.MaxVisibleItems = 3;
        scene.Click(150, 110);

        foreach (var step in notches)
            scene.Send(UiInputEvent.Scroll(150, 150, step));

        Assert.Equal(firstVisible, dropdown.FirstVisible);
    }

    [Fact]
    public void Rebuilding_the_options_keeps_the_value_in_range()
    {
        var (_, dropdown, changes) = Build();
        dropdown.Value = 3;

        dropdown.ClearOptions();
        dropdown.AddOptions(["ALL", "WEAPON"]);
        // With two options 9 is cut to the last index, 1. The rebuild and this line together may
        // report just one more change.
        dropdown.Value = 9;

        Assert.Equal(1, dropdown.Value);
        Assert.Equal([3, 1], changes);
    }

    [Fact]
    public void The_caption_label_shows_the_choice()
    {
        var (scene, dropdown, _) = Build();
        var caption = scene.Box("Label", 0, 0, 200, 30, dropdown.Owner).Owner.Add<UiText>();

        dropdown.CaptionLabel = caption;
        dropdown.Value = 3;

        Assert.Equal("SNIPERS", caption.Text);
    }
}
