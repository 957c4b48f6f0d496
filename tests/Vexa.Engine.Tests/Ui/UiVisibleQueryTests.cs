/*
 * Checks the list that UiVisibleQuery.Collect builds from a UI, in which an entry carries a path,
 * a kind, a pixel box, text and state. Each test builds its own UiScene, collects once and finds
 * entries by a path that starts at Canvas. The rules held here are that a password appears in the
 * list as its mask and that inactive, fully transparent or clipped elements are left out.
 */
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Tests.Ui;

public class UiVisibleQueryTests
{
    [Fact]
    public void Lists_visible_elements_with_paths_kinds_pixels_and_values()
    {
        // At this size one canvas unit is two pixels. Title sits at 100,100 on the canvas and
        // measures 500 by 40, so its reported box is 200,200 with 1000 by 80.
        var scene = new UiScene(2560, 1440);
        var panel = scene.Box("SignIn", 100, 100, 500, 400);
        var title = scene.Box("Title", 0, 0, 500, 40, panel.Owner).Owner.Add<UiText>();
        title.Text = "Welcome <b>Ann</b>";
        var password = scene.Control<UiInputField>("Password", 0, 50, 300, 40, panel.Owner);
        password.ContentType = UiContentType.Password;
        password.Text = "hunter2";
        var remember = scene.Control<UiToggle>("Remember", 0, 100, 30, 30, panel.Owner);
        remember.IsOn = true;
        var go = scene.Control<UiButton>("Go", 0, 150, 100, 40, panel.Owner);
        go.Interactable = false;
        // The button has no text of its own; the listing takes it from this child caption.
        scene.Box("Caption", 0, 0, 100, 40, go.Owner).Owner.Add<UiText>().Text = "SIGN IN";
        var hidden = scene.Control<UiButton>("Hidden", 0, 200, 100, 40, panel.Owner);
        hidden.Owner.SetSelfActive(false);

        // ToDictionary throws on a repeated key, so this also requires that no two listed elements
        // of the scene share a path.
        var seen = UiVisibleQuery.Collect(scene.Ui).ToDictionary(e => e.Path);

        Assert.Equal("text", seen["Canvas/SignIn/Title"].Kind);
        Assert.Equal("Welcome Ann", seen["Canvas/SignIn/Title"].Text);
        Assert.Equal(new UiBox(200, 200, 1000, 80), seen["Canvas/SignIn/Title"].Box);
        Assert.Equal("*******", seen["Canvas/SignIn/Password"].Text);
        Assert.Equal("input", seen["Canvas/SignIn/Password"].Kind);
        Assert.True(seen["Canvas/SignIn/Remember"].IsOn);
        Assert.Equal("SIGN IN", seen["Canvas/SignIn/Go"].Text);
        Assert.False(seen["Canvas/SignIn/Go"].Interactable);
        Assert.True(seen["Canvas/SignIn/Remember"].Interactable);
        Assert.DoesNotContain("Canvas/SignIn/Hidden", seen.Keys);
        // Text may be null, hence the comparison with true.
        Assert.DoesNotContain(seen.Values, e => e.Text?.Contains("hunter2", StringComparison.Ordinal) == true);
    }

    /// <summary>
    /// DisplayText, which is what the player sees, follows ShowPassword, while the listed text
    /// stays seven asterisks for the seven characters. Revealed reports the switch instead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_password_is_listed_as_its_mask_even_while_the_player_shows_it(bool shown)
    {
        var scene = new UiScene();
        var password = UiFactory.InputField(scene.Root, "Password", "Password", UiContentType.Password);
        password.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(300, 40));
        password.Text = "hunter2";
        password.ShowPassword = shown;

        var seen = UiVisibleQuery.Collect(scene.Ui);

        Assert.Equal(shown ? "hunter2" : "*******", password.DisplayText);
        var field = Assert.Single(seen, e => e.Path == "Canvas/Password");
        Assert.Equal(("*******", shown), (field.Text, field.Revealed));
        // The field's inner text element is listed separately, so it needs the same masking as the
        // field, even while it draws the clear text.
        Assert.Contains(seen, e => e.Kind == "text" && e.Text == "*******");
        Assert.DoesNotContain(seen, e => e.Text?.Contains("hunter2", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Only_password_fields_say_whether_they_are_revealed()
    {
        var scene = new UiScene();
        var name = UiFactory.InputField(scene.Root, "Name", "Name");
        name.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(300, 40));
        name.Text = "Ann";

        // Revealed has three states: true or false for a password field, null for a field that has
        // nothing to reveal.
        var field = Assert.Single(UiVisibleQuery.Collect(scene.Ui), e => e.Path == "Canvas/Name");

        Assert.Equal(("Ann", (bool?)null), (field.Text, field.Revealed));
    }

    [Fact]
    public void Faded_and_clipped_away_elements_are_not_listed_and_open_lists_are()
    {
        var scene = new UiScene();
        var faded = scene.Box("Faded", 0, 0, 100, 100);
        faded.Owner.Add<UiImage>();
        faded.Owner.Add<UiCanvasGroup>().Alpha = 0f;
        var viewport = scene.Box("Viewport", 200, 0, 100, 100);
        viewport.ClipsChildren = true;
        // Starts at y 150 inside a viewport 100 high, so clipping leaves none of it visible.
        scene.Box("Outside", 0, 150, 100, 20, viewport.Owner).Owner.Add<UiImage>();
        var dropdown = scene.Control<UiDropdown>("Category", 400, 0, 100, 20);
        dropdown.AddOptions(["ALL", "WEAPON"]);
        dropdown.Open();

        var seen = UiVisibleQuery.Collect(scene.Ui);

        Assert.DoesNotContain(seen, e => e.Path.EndsWith("Faded", StringComparison.Ordinal));
        Assert.DoesNotContain(seen, e => e.Path.EndsWith("Outside", StringComparison.Ordinal));
        // The open list hangs below its 20 unit high control with rows of the same height: row 0
        // at y 20, row 1 at y 40. Row 0 is on because the first option is selected when nothing
        // else was chosen.
        var rows = seen.Where(e => e.Kind == "dropdown-item").ToList();
        Assert.Equal(["ALL", "WEAPON"], rows.Select(r => r.Text));
        Assert.Equal(new UiBox(400, 40, 100, 20), rows[1].Box);
        Assert.True(rows[0].IsOn);
    }
}
