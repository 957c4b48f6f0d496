/*
 * Checks how canvas groups pass alpha, interactability and pointer blocking down a tree of rects.
 * Each test builds the tree in a UiScene, sets values on a group and then reads the result from
 * the rects or through simulated clicks. The layout tests call UiLayout.Rebuild before they read
 * inherited values.
 */
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Engine.Tests.Ui;

public class UiCanvasGroupTests
{
    [Fact]
    public void Alpha_multiplies_down_the_tree()
    {
        var scene = new UiScene();
        var outer = scene.Box("Outer", 0, 0, 100, 100);
        outer.Owner.Add<UiCanvasGroup>().Alpha = 0.5f;
        var inner = scene.Box("Inner", 0, 0, 50, 50, outer.Owner);
        inner.Owner.Add<UiCanvasGroup>().Alpha = 0.5f;
        // The leaf has no group of its own, so it takes the product above it unchanged: 0.5 × 0.5
        // = 0.25.
        var leaf = scene.Box("Leaf", 0, 0, 10, 10, inner.Owner);

        UiLayout.Rebuild(leaf);

        Assert.Equal(0.5f, outer.Alpha);
        Assert.Equal(0.25f, inner.Alpha);
        Assert.Equal(0.25f, leaf.Alpha);
    }

    [Fact]
    public void A_group_can_start_a_fresh_chain()
    {
        var scene = new UiScene();
        var outer = scene.Box("Outer", 0, 0, 100, 100);
        var outerGroup = outer.Owner.Add<UiCanvasGroup>();
        outerGroup.Alpha = 0.2f;
        outerGroup.Interactable = false;
        var inner = scene.Box("Inner", 0, 0, 50, 50, outer.Owner);
        // Ignoring the parents drops both the 0.2 alpha and the interactable flag set to false,
        // leaving the group's own defaults.
        inner.Owner.Add<UiCanvasGroup>().IgnoreParentGroups = true;

        UiLayout.Rebuild(inner);

        Assert.Equal(1f, inner.Alpha);
        Assert.True(inner.GroupInteractable);
    }

    [Fact]
    public void An_overlay_that_blocks_eats_clicks_and_one_that_does_not_lets_them_through()
    {
        var scene = new UiScene();
        var button = scene.Control<UiButton>("Play", 100, 100, 100, 40);
        var clicks = 0;
        button.Clicked += () => clicks++;
        // Created after the button and stretched over the root, so it lies on top of it.
        var fade = scene.World.Create("Fade", scene.Root).Add<UiRect>();
        fade.Stretch();
        fade.Owner.Add<UiImage>().Color = Color.Black;
        var group = fade.Owner.Add<UiCanvasGroup>();
        // Even a fully transparent overlay catches the pointer; BlocksPointer decides that, not
        // alpha.
        group.Alpha = 0f;

        scene.Click(120, 120);
        Assert.Equal(0, clicks);

        group.BlocksPointer = false;
        scene.Click(120, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_its_controls()
    {
        var scene = new UiScene();
        var panel = scene.Box("Panel", 0, 0, 400, 400);
        var group = panel.Owner.Add<UiCanvasGroup>();
        var button = scene.Control<UiButton>("Ok", 10, 10, 100, 40, panel.Owner);
        var clicks = 0;
        button.Clicked += () => clicks++;

        group.Interactable = false;
        scene.Click(20, 20);

        Assert.Equal(0, clicks);
        Assert.False(button.IsUsable);
        Assert.Equal(UiSelectState.Disabled, button.State);

        // The group's state reaches the button without any change to the button itself. The count
        // of exactly 1 also shows that the click made while disabled was not kept for later.
        group.Interactable = true;
        scene.Click(20, 20);
        Assert.Equal(1, clicks);
    }
}
