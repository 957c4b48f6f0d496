/*
 * Exercises the canvas controls through the same routes a game uses: properties set by code,
 * pointer clicks and stepped time. UiScene supplies a world with one canvas and places elements by
 * their top-left corner, with y growing downwards. Clicks are processed at once, whereas spinners
 * and toasts move on only when Frame steps the world. Expected boxes and angles are worked out
 * from the sizes each test gives its elements.
 */
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Engine.Tests.Ui;

public class UiWidgetTests
{
    [Fact]
    public void Toggle_raises_its_change_once_per_real_change()
    {
        var scene = new UiScene();
        var toggle = scene.Control<UiToggle>("Remember", 0, 0, 30, 30);
        var changes = new List<bool>();
        toggle.Changed += changes.Add;

        scene.Click(10, 10);
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        scene.Click(10, 10);

        // The first click turns the toggle on and raises true. Setting IsOn to the value it
        // already has raises nothing, and SetIsOnWithoutNotify turns it off silently, so the
        // second click raises true again.
        Assert.Equal([true, true], changes);
    }

    [Fact]
    public void Toggles_in_a_group_turn_each_other_off()
    {
        var scene = new UiScene();
        var group = scene.World.Create("Group", scene.Root).Add<UiToggleGroup>();
        var a = scene.Control<UiToggle>("A", 0, 0, 30, 30);
        var b = scene.Control<UiToggle>("B", 50, 0, 30, 30);
        a.Group = group;
        b.Group = group;

        scene.Click(10, 10);
        scene.Click(60, 10);
        // The second click turned B on and A off. Clicking B again leaves it on: a click does not
        // switch off the group's active toggle.
        scene.Click(60, 10);

        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.Same(b, group.ActiveToggle);
    }

    /// <summary>
    /// NaN needs its own row because it fails every ordered comparison, so a plain clamp would let
    /// it through; here it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.35f, 0.35f)]
    public void Fill_amount_is_kept_within_zero_and_one(float set, float expected)
    {
        var scene = new UiScene();
        var bar = scene.Box("Bar", 0, 0, 200, 20).Owner.Add<UiImage>();

        bar.FillAmount = set;

        Assert.Equal(expected, bar.FillAmount);
    }

    /// <summary>
    /// A quarter of the 200 by 20 bar is 50 wide or 5 tall. Horizontal origin 0 fills from the left
    /// and 1 from the right, at 10 + 200 - 50 = 160. Vertical origin 0 fills from the bottom, at 20
    /// + 20 - 5 = 35, and 1 from the top.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0, 10, 20, 50, 20)]
    [InlineData(UiFillMethod.Horizontal, 1, 160, 20, 50, 20)]
    [InlineData(UiFillMethod.Vertical, 0, 10, 35, 200, 5)]
    [InlineData(UiFillMethod.Vertical, 1, 10, 20, 200, 5)]
    public void Linear_fills_show_the_filled_part(UiFillMethod method, int origin, float x, float y, float w, float h)
    {
        var scene = new UiScene();
        var bar = scene.Box("Bar", 10, 20, 200, 20).Owner.Add<UiImage>();
        bar.FillMethod = method;
        bar.FillOrigin = origin;

        bar.FillAmount = 0.25f;

        Assert.Equal(new UiBox(x, y, w, h), bar.FilledBox);
    }

    /// <summary>
    /// Angles grow clockwise on screen from the right, so 90 points down and 270 up. Half a fill
    /// sweeps 180, 90 or 45 degrees by method, negative when counter-clockwise. The centre is the
    /// middle of the box for Radial360, the middle of an edge for Radial180 and a corner for
    /// Radial90.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Radial360, 0, true, 50, 50, 90, 180)]
    [InlineData(UiFillMethod.Radial360, 2, false, 50, 50, 270, -180)]
    [InlineData(UiFillMethod.Radial180, 0, true, 50, 100, 180, 90)]
    [InlineData(UiFillMethod.Radial90, 0, true, 0, 100, 270, 45)]
    [InlineData(UiFillMethod.Radial90, 1, false, 0, 0, 90, -45)]
    public void Radial_fills_describe_their_slice(UiFillMethod method, int origin, bool clockwise,
        float cx, float cy, float start, float sweep)
    {
        var scene = new UiScene();
        var cooldown = scene.Box("Cooldown", 0, 0, 100, 100).Owner.Add<UiImage>();
        cooldown.FillMethod = method;
        cooldown.FillOrigin = origin;
        cooldown.FillClockwise = clockwise;

        cooldown.FillAmount = 0.5f;

        var slice = cooldown.RadialFill!.Value;
        Assert.Equal(new System.Numerics.Vector2(cx, cy), slice.Center);
        Assert.Equal(start, slice.StartDegrees);
        Assert.Equal(sweep, slice.SweepDegrees);
        // From the middle of a 100 by 100 box the corners lie about 70.71 away; a shorter radius
        // would leave them uncovered.
        Assert.True(slice.Radius >= 70.7f);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_in_its_box()
    {
        var scene = new UiScene();
        var icon = scene.Box("Icon", 0, 0, 200, 100).Owner.Add<UiImage>();
        // The sprite is a square region of a wide texture, and the region's shape is what counts.
        // In a 200 by 100 box it becomes 100 by 100, with the spare 100 split into 50 on each
        // side.
        icon.Sprite = new UiSprite(new TextureData("guns", 256, 64), new UiBox(0, 0, 64, 64));

        icon.PreserveAspect = true;

        Assert.Equal(new UiBox(50, 0, 100, 100), icon.ContentBox);
    }

    [Fact]
    public void Changing_a_label_bumps_its_version_only_when_something_changed()
    {
        var scene = new UiScene();
        var label = scene.Box("Label", 0, 0, 200, 20).Owner.Add<UiText>();
        label.Text = "a";
        var version = label.Version;

        // Assigning equal values must leave the version alone, while the two real changes further
        // down add one each.
        label.Text = "a";
        label.Color = label.Color;
        Assert.Equal(version, label.Version);

        label.Color = Color.Black;
        label.Text = "<b>b</b>";
        Assert.Equal(version + 2, label.Version);
        Assert.Equal("b", label.VisibleText);
    }

    /// <summary>
    /// A minimum of 18 lifts size 8 to 18 but leaves 30 as it is, and a minimum of 0 changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("<size=8>Small</size> plain", 18f, 18f)]
    [InlineData("<size=30>Big</size> plain", 18f, 30f)]
    [InlineData("<size=8>Small</size> plain", 0f, 8f)]
    public void A_minimum_markup_size_raises_small_print_and_keeps_the_text_and_larger_sizes(string text, float minimum, float drawn)
    {
        var scene = new UiScene();
        var label = scene.Box("Label", 0, 0, 200, 40).Owner.Add<UiText>();
        label.Text = text;
        label.MinimumMarkupSize = minimum;

        Assert.Equal(text, label.Text);
        Assert.Equal(drawn, label.Runs[0].Size);
        // The rest of the line keeps the label's own size.
        Assert.Equal(0f, label.Runs[^1].Size);
    }

    [Fact]
    public void Spinner_turns_with_the_stepped_clock()
    {
        var scene = new UiScene();
        var spinner = scene.Box("Loading", 0, 0, 40, 40).Owner.Add<UiSpinner>();
        spinner.Speed = 90;

        scene.Frame(0.5f);
        scene.Frame(0.5f);
        scene.Frame(3f);

        Assert.Equal(90f * 4 % 360f, spinner.Angle, 2);
    }

    [Fact]
    public void Toasts_show_one_after_another_for_their_duration()
    {
        var scene = new UiScene();
        var toasts = scene.Ui.Toasts;

        toasts.Show("not enough coins", UiToastLength.Short);
        toasts.Show("Reward based video not available! Please try again later.", UiToastLength.Long);
        Assert.Equal("not enough coins", toasts.Current!.Text);
        // Waiting counts only the toasts behind the current one.
        Assert.Equal(1, toasts.Waiting);

        // The short toast is still up at 1.9 seconds and gone by 2.1, when the long one takes
        // over; that one must end within the next 3.5.
        scene.Frame(1.9f);
        Assert.Equal("not enough coins", toasts.Current!.Text);
        scene.Frame(0.2f);
        Assert.StartsWith("Reward", toasts.Current!.Text, StringComparison.Ordinal);
        scene.Frame(3.5f);
        Assert.Null(toasts.Current);
    }

    [Fact]
    public void Rows_spawned_from_a_template_stack_in_the_list_and_edit_on_their_own()
    {
        var scene = new UiScene();
        var panel = scene.Box("RankingPanel", 0, 0, 400, 600);
        panel.Owner.Add<Vexa.Engine.Ui.Layout.UiVerticalList>();
        var template = scene.World.CreateTemplate("Row");
        var rect = template.Add<UiRect>();
        rect.SizeDelta = new System.Numerics.Vector2(400, 40);
        // The image gives each row something the pointer can hit, which the hit test at the end
        // relies on.
        template.Add<UiImage>();
        var name = template.Add<UiInputField>();
        name.Text = "template";

        var first = scene.World.Spawn(template, panel.Owner).Get<UiInputField>()!;
        var second = scene.World.Spawn(template, panel.Owner).Get<UiInputField>()!;
        // Each spawned row owns its text, so this edit must reach neither the other row nor the
        // template.
        first.Text = "alice";

        Assert.Equal("template", second.Text);
        Assert.Equal("template", name.Text);
        // Rows are 40 tall, so the second covers y from 40 to 80 and the point (10, 50) falls
        // inside it.
        Assert.Equal(40, second.Rect.CanvasBox.Y);
        Assert.Same(second.Rect, scene.Ui.Input.HitTest(new(10, 50)));
    }
}
