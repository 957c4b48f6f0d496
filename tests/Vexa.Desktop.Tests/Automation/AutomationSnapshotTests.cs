/*
 * Tests the automation view, the document that describes what the user interface shows. Scenes are
 * built in a bare world, loaded and given a window size before the snapshot is taken, because
 * element rectangles come out in window pixels. The tests cover scaling, masking of passwords,
 * control values, toasts, and leaving out what lies outside the window.
 */
using Raylib_cs;
using Vexa.Desktop.Automation;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Text;

namespace Vexa.Desktop.Tests.Automation;

public sealed class AutomationSnapshotTests
{
    [Fact]
    public void The_view_lists_scenes_elements_in_window_pixels_masked_passwords_and_values()
    {
        var world = new World();
        world.Scenes.RegisterScene("lobby", w =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas");
            var password = UiFactory.InputField(canvas.Owner, "Password", "Password", UiContentType.Password);
            password.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 50), new System.Numerics.Vector2(200, 40));
            password.SetTextWithoutNotify("hunter2");
            var region = UiFactory.Dropdown(canvas.Owner, "Region", ["Europe", "Asia"]);
            region.SetValueWithoutNotify(1);
            UiFactory.Toggle(canvas.Owner, "Remember", "Remember me", isOn: true).Rect.AnchoredPosition = new System.Numerics.Vector2(0, 100);
        });
        world.Scenes.Load("lobby");
        var ui = UiSystem.Of(world);
        // Half the reference size: everything is drawn at half scale.
        ui.SetWindowSize(640, 360);
        ui.Toasts.Show("Saved!");

        // The toast rectangle is handed in by the caller and comes back as it is, not halved like
        // the elements.
        var doc = AutomationSnapshot.Take(world, ui, new Rectangle(10, 20, 30, 40));

        Assert.Equal(["lobby"], doc.Scenes);
        Assert.Equal((640, 360), (doc.WindowWidth, doc.WindowHeight));
        var password = doc.Elements.Single(e => e.Path == "Canvas/Password");
        Assert.Equal("input", password.Kind);
        // Seven stars for the seven letters of "hunter2": the mask keeps the length.
        Assert.Equal("*******", password.Text);
        // Placed at (100, 50) with size 200 by 40, then halved: (50, 25) and 100 by 20.
        Assert.Equal(new AutomationRect(50, 25, 100, 20), password.Rect);
        var region = doc.Elements.Single(e => e.Path == "Canvas/Region");
        Assert.Equal((1, "Asia"), (region.Index, region.Value));
        Assert.True(doc.Elements.Single(e => e.Path == "Canvas/Remember").On);
        Assert.Equal([new AutomationToast("Saved!", new AutomationRect(10, 20, 30, 40))], doc.Toasts);
        // Searches the whole serialized document, so the password is also caught if it leaks
        // through a field other than the text.
        Assert.DoesNotContain("hunter2", System.Text.Encoding.UTF8.GetString(AutomationJson.Serialize(doc)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Touching an edge is not enough: x = 640 starts where the window ends, and -50 + 50 = 0 ends
    /// where it begins, so both are out, while 620 + 50 crosses the edge and is in. A box of no
    /// size inside the window still counts, which a test for a shared area above zero would get
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 50f, 20f, true)]
    [InlineData(620f, 340f, 50f, 50f, true)]
    [InlineData(-40f, 10f, 50f, 20f, true)]
    [InlineData(640f, 10f, 50f, 20f, false)]
    [InlineData(1300f, 10f, 50f, 20f, false)]
    [InlineData(-50f, 10f, 50f, 20f, false)]
    [InlineData(10f, -5000f, 50f, 20f, false)]
    [InlineData(10f, 360f, 50f, 20f, false)]
    [InlineData(10f, 10f, 0f, 0f, true)]
    public void Only_what_lies_at_least_partly_inside_the_window_is_listed(float x, float y, float w, float h, bool listed) =>
        Assert.Equal(listed, AutomationSnapshot.InsideWindow(new UiBox(x, y, w, h), 640f, 360f));

    [Fact]
    public void An_element_placed_past_the_right_edge_is_left_out_of_the_view()
    {
        var world = new World();
        world.Scenes.RegisterScene("lobby", w =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas");
            UiFactory.Button(canvas.Owner, "Inside", "Inside").Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(100, 40));
            UiFactory.Button(canvas.Owner, "Away", "Away").Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1300, 10), new System.Numerics.Vector2(100, 40));
        });
        world.Scenes.Load("lobby");
        var ui = UiSystem.Of(world);
        // 1280 by 720 is the reference size, so nothing is scaled and the button at x = 1300
        // starts 20 pixels past the edge.
        ui.SetWindowSize(1280, 720);

        var doc = AutomationSnapshot.Take(world, ui, default);

        Assert.Contains(doc.Elements, e => e.Path == "Canvas/Inside");
        // Matches by prefix, so children of the button, such as its label, must be missing as
        // well.
        Assert.DoesNotContain(doc.Elements, e => e.Path.StartsWith("Canvas/Away", StringComparison.Ordinal));
    }
}
