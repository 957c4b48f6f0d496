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

        var doc = AutomationSnapshot.Take(world, ui, new Rectangle(10, 20, 30, 40));

        Assert.Equal(["lobby"], doc.Scenes);
        Assert.Equal((640, 360), (doc.WindowWidth, doc.WindowHeight));
        var password = doc.Elements.Single(e => e.Path == "Canvas/Password");
        Assert.Equal("input", password.Kind);
        Assert.Equal("*******", password.Text);
        Assert.Equal(new AutomationRect(50, 25, 100, 20), password.Rect);
        var region = doc.Elements.Single(e => e.Path == "Canvas/Region");
        Assert.Equal((1, "Asia"), (region.Index, region.Value));
        Assert.True(doc.Elements.Single(e => e.Path == "Canvas/Remember").On);
        Assert.Equal([new AutomationToast("Saved!", new AutomationRect(10, 20, 30, 40))], doc.Toasts);
        Assert.DoesNotContain("hunter2", System.Text.Encoding.UTF8.GetString(AutomationJson.Serialize(doc)), StringComparison.Ordinal);
    }
}
