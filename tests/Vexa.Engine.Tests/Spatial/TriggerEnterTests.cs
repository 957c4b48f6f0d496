/*
 * Checks when a trigger box reports that another box has entered it. Each test places boxes
 * through SpatialScene, hangs an EnterRecorder on the owner of a box that should hear about
 * entries, and calls World.Step to run the scan. Moving a box or switching it off shows up in the
 * recorder only after the next step, so the order of moves and steps is what each test is about.
 * Entries are compared by object name and in order.
 */
using System.Numerics;
using Vexa.Engine.Spatial;

namespace Vexa.Engine.Tests.Spatial;

public class TriggerEnterTests
{
    private readonly SpatialScene _scene = new();

    [Fact]
    public void A_box_moving_into_a_trigger_raises_enter_once_for_as_long_as_it_stays()
    {
        var pad = _scene.Box("pad", Vector3.Zero, new Vector3(2, 1, 2), trigger: true);
        var recorder = pad.Owner.Add<EnterRecorder>();
        var player = _scene.Box("player", new Vector3(10, 0, 0), Vector3.One);

        // This step sees the boxes apart, so the later entry comes from the move.
        _scene.World.Step(0.02f);
        Assert.Empty(recorder.Entered);

        // The pad reaches from x -1 to 1 and the player now covers 0 to 1. The next move stays
        // inside, and the last step has no move at all; neither may add a second entry.
        SpatialScene.MoveTo(player, new Vector3(0.5f, 0, 0));
        _scene.World.Step(0.02f);
        SpatialScene.MoveTo(player, new Vector3(0.2f, 0, 0));
        _scene.World.Step(0.02f);
        _scene.World.Step(0.02f);

        Assert.Equal(["player"], recorder.Entered);
    }

    [Fact]
    public void Leaving_and_coming_back_raises_enter_again()
    {
        var pad = _scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        var recorder = pad.Owner.Add<EnterRecorder>();
        var player = _scene.Box("player", Vector3.Zero, Vector3.One);

        // Boxes that already overlap at the first step count as entering, which gives the first of
        // the two names.
        _scene.World.Step(0.02f);
        SpatialScene.MoveTo(player, new Vector3(5, 0, 0));
        // The step while the player is away is what lets the space notice the exit. Without it,
        // both scans would see an overlap and the second entry would not come.
        _scene.World.Step(0.02f);
        SpatialScene.MoveTo(player, Vector3.Zero);
        _scene.World.Step(0.02f);

        Assert.Equal(["player", "player"], recorder.Entered);
    }

    [Fact]
    public void Boxes_that_only_touch_at_a_face_do_not_enter()
    {
        var pad = _scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        var recorder = pad.Owner.Add<EnterRecorder>();
        // The pad ends at x 0.5 and the player begins there, so they share a face but no volume.
        _scene.Box("player", new Vector3(1, 0, 0), Vector3.One);

        _scene.World.Step(0.02f);

        Assert.Empty(recorder.Entered);
    }

    [Fact]
    public void Two_solid_boxes_raise_nothing_and_two_triggers_tell_each_other()
    {
        var wallA = _scene.Box("wallA", Vector3.Zero, Vector3.One);
        // The walls overlap by half a unit, as the zones do at x 20, so the missing events come
        // from both being solid and not from distance.
        var wallB = _scene.Box("wallB", new Vector3(0.5f, 0, 0), Vector3.One);
        var recorderA = wallA.Owner.Add<EnterRecorder>();
        var recorderB = wallB.Owner.Add<EnterRecorder>();
        var zoneA = _scene.Box("zoneA", new Vector3(20, 0, 0), Vector3.One, trigger: true);
        var zoneB = _scene.Box("zoneB", new Vector3(20.5f, 0, 0), Vector3.One, trigger: true);
        var zoneRecorderA = zoneA.Owner.Add<EnterRecorder>();
        var zoneRecorderB = zoneB.Owner.Add<EnterRecorder>();

        _scene.World.Step(0.02f);

        Assert.Empty(recorderA.Entered);
        Assert.Empty(recorderB.Entered);
        // With two triggers, each owner is told about the other one, once per pair and side.
        Assert.Equal(["zoneB"], zoneRecorderA.Entered);
        Assert.Equal(["zoneA"], zoneRecorderB.Entered);
    }

    [Fact]
    public void A_switched_off_box_is_not_seen_and_enters_anew_when_switched_back_on()
    {
        var pad = _scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        var recorder = pad.Owner.Add<EnterRecorder>();
        var player = _scene.Box("player", Vector3.Zero, Vector3.One);
        _scene.World.Step(0.02f);

        player.Owner.SetSelfActive(false);
        // The scan has to run while the player is off, so that its overlap is forgotten and
        // switching it on counts as a new entry.
        _scene.World.Step(0.02f);
        Assert.DoesNotContain(player, _scene.Space.Volumes);
        player.Owner.SetSelfActive(true);
        _scene.World.Step(0.02f);

        Assert.Equal(["player", "player"], recorder.Entered);
    }

    [Fact]
    public void A_handler_that_switches_the_entering_box_off_does_not_upset_the_scan()
    {
        var pad = _scene.Box("pad", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var recorder = pad.Owner.Add<EnterRecorder>();
        // Runs in the middle of the scan and removes the entering box from the space, so the scan
        // must cope with its set of volumes changing under it.
        recorder.OnEnter = other => other.Owner.SetSelfActive(false);
        _scene.Box("a", Vector3.Zero, Vector3.One);
        _scene.Box("b", new Vector3(1, 0, 0), Vector3.One);

        _scene.World.Step(0.02f);

        // Box b must still be reported after a was switched off during the same step. Afterwards
        // the pad is the only volume left.
        Assert.Equal(["a", "b"], recorder.Entered);
        Assert.Single(_scene.Space.Volumes);
    }

    [Fact]
    public void A_box_under_a_moving_parent_follows_it_into_the_trigger()
    {
        var pad = _scene.Box("pad", new Vector3(0, 0, 0), Vector3.One, trigger: true);
        var recorder = pad.Owner.Add<EnterRecorder>();
        var body = _scene.World.Create("body");
        Placement.Of(body).LocalPosition = new Vector3(10, 0, 0);
        _scene.Box("feet", new Vector3(0, -0.5f, 0), new Vector3(0.5f, 0.2f, 0.5f), parent: body);
        _scene.World.Step(0.02f);

        // Only the parent moves. The feet hang 0.5 below it, so their centre comes to y 0.1,
        // inside the pad that reaches from -0.5 to 0.5.
        Placement.Of(body).LocalPosition = new Vector3(0, 0.6f, 0);
        _scene.World.Step(0.02f);

        Assert.Equal(["feet"], recorder.Entered);
    }

    [Fact]
    public void A_box_on_an_unplaced_child_object_follows_the_placed_parent()
    {
        var pad = _scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        var recorder = pad.Owner.Add<EnterRecorder>();
        var body = _scene.World.Create("body");
        Placement.Of(body).LocalPosition = new Vector3(10, 0, 0);
        // The hitbox gets no position of its own and keeps the default box size, so its place has
        // to come from the nearest placed ancestor.
        _scene.World.Create("hitbox", body).Add<BoxVolume>();
        _scene.World.Step(0.02f);
        Assert.Empty(recorder.Entered);

        Placement.Of(body).LocalPosition = Vector3.Zero;
        _scene.World.Step(0.02f);

        Assert.Equal(["hitbox"], recorder.Entered);
    }
}
