/*
 * Checks how the first-person controller turns input into movement, using a match whose bots are
 * frozen so nothing else disturbs the player. Each test teleports the player, sets fields on the
 * controller's input, steps the world at 60 frames a second and reads the result from the
 * controller or the body's placement. Movement input stays held until a test changes it, so one
 * assignment lasts through many frames.
 */
using System.Numerics;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Play;

namespace Vexa.Game.Tests.Match.Play;

public sealed class ControllerTests : IDisposable
{
    private readonly MatchPlayRig _rig = new(frozen: true);

    public void Dispose() => _rig.Dispose();

    private Vector3 Position => Placement.Of(_rig.Player.Owner).Position;

    [Fact]
    public void The_player_falls_onto_the_floor_and_stands_on_it()
    {
        _rig.Controller.Teleport(new Vector3(-8f, 3f, 16f), 0f);

        _rig.StepSeconds(1.5f);

        Assert.True(_rig.Controller.IsGrounded);
        Assert.InRange(Position.Y, 0f, 0.01f);
    }

    [Fact]
    public void Walking_forward_into_the_wall_stops_at_it()
    {
        // Yaw 180 faces +Z, towards the south wall at z = 20.
        _rig.Controller.Teleport(new Vector3(-8f, 0.01f, 15f), 180f);
        _rig.Controller.Input.Move = new Vector2(0f, 1f);

        _rig.StepSeconds(3f);

        // The lower bound proves the player really walked there from z = 15; the upper one is the
        // wall at 20 less 0.35 for the body, plus 0.01 of tolerance, or 19.66.
        Assert.InRange(Position.Z, 19f, 20f - 0.35f + 0.01f);
    }

    [Fact]
    public void Mouse_look_turns_by_the_sensitivity_and_invert_y_flips_the_pitch()
    {
        _rig.Controller.Sensitivity = 0.2f;
        var yaw = _rig.Controller.Yaw;
        _rig.Controller.Input.Look = new Vector2(100f, -50f);
        _rig.Step();
        // 100 × 0.2 gives 20 degrees, and a positive X look lowers the yaw; -50 × 0.2 raises the
        // pitch by 10.
        Assert.Equal(yaw - 20f, _rig.Controller.Yaw, 3);
        Assert.Equal(10f, _rig.Controller.Pitch, 3);

        _rig.Controller.InvertY = true;
        _rig.Controller.Input.Look = new Vector2(0f, -50f);
        _rig.Step();
        // The same -50 now takes 10 off the pitch of 10 left by the first step.
        Assert.Equal(0f, _rig.Controller.Pitch, 3);
    }

    [Fact]
    public void A_jump_leaves_the_ground_only_when_standing()
    {
        _rig.Controller.Teleport(new Vector3(-8f, 0.01f, 15f), 0f);
        // Lets the player settle from 0.01 m up, because a jump needs the ground.
        _rig.StepSeconds(0.2f);
        _rig.Controller.Input.JumpPressed = true;
        _rig.Step();
        Assert.False(_rig.Controller.IsGrounded);

        _rig.StepSeconds(0.2f);
        var peakBefore = Position.Y;
        // Pressed in mid-air, where it must not give a second push.
        _rig.Controller.Input.JumpPressed = true;
        _rig.Step();
        Assert.True(_rig.Controller.Velocity.Y < 6f);
        Assert.InRange(peakBefore, 0.5f, 2f);
    }

    [Fact]
    public void A_jump_pad_throws_the_player_up_onto_the_middle_deck()
    {
        // The south pad sits at (0, 0, 5) in front of the deck (3 m high, z from -3 to 3).
        _rig.Controller.Teleport(new Vector3(0f, 0.01f, 7.5f), 0f);
        _rig.StepSeconds(0.2f);
        _rig.Controller.Input.Move = new Vector2(0f, 1f);

        var highest = 0f;
        // 180 frames are three seconds, enough for the walk to the pad, the flight and the
        // landing.
        for (var i = 0; i < 180; i++)
        {
            // Walk on until over the deck, then stop there.
            if (Position.Z < 1.5f)
                _rig.Controller.Input.Move = Vector2.Zero;
            _rig.Step();
            highest = Math.Max(highest, Position.Y);
        }

        Assert.True(highest > 3f, $"peak {highest}");
        Assert.True(_rig.Controller.IsGrounded);
        // Resting height must match the 3 m deck, not just pass it in flight.
        Assert.InRange(Position.Y, 2.99f, 3.02f);
    }

    [Fact]
    public void Walking_plays_a_foot_step_each_stride()
    {
        _rig.Controller.Teleport(new Vector3(-12f, 0.01f, 16f), 90f);
        _rig.StepSeconds(0.2f);
        _rig.Controller.Input.Move = new Vector2(0f, 1f);

        _rig.StepSeconds(2f);

        var view = _rig.Session.View!;
        Assert.InRange(view.StepsPlayed, 3, 6);
        Assert.NotEqual(Vector3.Zero, view.BobOffset);
    }
}
