/*
 * Checks that a jump pad passes its push to the mover of a player who enters its trigger, and
 * plays its clip if it has one. The constructor builds the pad, Walker makes a body well away from
 * it, and StepOnto moves that body into the trigger and steps the world once. The tests then read
 * the pending jump from the mover and the recorded sounds.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Spatial;
using Vexa.Game.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match;

public class JumpPlatformTests
{
    private readonly World _world = new(makeCurrent: false);
    private readonly RecordingSounds _sounds = new();
    private readonly vx_JumpPlatform _pad;

    public JumpPlatformTests()
    {
        var obj = _world.Create("Pad");
        Placement.Of(obj).LocalPosition = new Vector3(4, 0, 2);
        var trigger = obj.Add<BoxVolume>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2, 0.5f, 2);
        _pad = obj.Add<vx_JumpPlatform>();
        _pad.JumpForce = 12f;
        _pad.Sounds = new SoundSystem(_sounds);
    }

    private SceneObject Walker(string tag, bool withController = true)
    {
        var obj = _world.Create("Walker");
        obj.Tag = tag;
        Placement.Of(obj).LocalPosition = new Vector3(20, 0, 0);
        obj.Add<BoxVolume>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        if (withController)
            obj.Add<FirstPersonMover>();
        // The step lets the world see the walker outside the trigger first, so the later move onto
        // the pad counts as an entry.
        _world.Step(0.02f);
        return obj;
    }

    private void StepOnto(SceneObject walker)
    {
        // The walker is put straight at the pad's x and z, low enough for its 1.8 high box to
        // reach into the 0.5 high trigger.
        Placement.Of(walker).Position = new Vector3(4, 0.8f, 2);
        _world.Step(0.02f);
    }

    [Fact]
    public void A_player_stepping_on_a_silent_pad_gets_the_jump_and_hears_nothing()
    {
        var player = Walker("Player");

        StepOnto(player);

        var mover = player.Get<FirstPersonMover>()!;
        Assert.True(mover.IsPlatformJumpPending);
        Assert.Equal(12f, mover.PlatformJumpForce);
        Assert.Empty(_sounds.Events);
    }

    [Fact]
    public void A_pad_with_a_sound_plays_it_once_at_the_pads_position()
    {
        _pad.JumpSound = new SoundClip("boing", 0.3f);
        var player = Walker("Player");

        StepOnto(player);
        // The walker is still on the pad during this second step, so a single event shows that the
        // sound belongs to the entry and not to each step spent inside.
        _world.Step(0.02f);

        Assert.Equal(["once boing at 4,0,2"], _sounds.Events);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("player")]
    [InlineData("Enemy")]
    public void Anything_not_tagged_Player_is_ignored(string tag)
    {
        // The clip is set so that silence means the tag was refused. The row with a small p shows
        // that the tag is compared by exact case.
        _pad.JumpSound = new SoundClip("boing", 0.3f);
        var other = Walker(tag);

        StepOnto(other);

        Assert.False(other.Get<FirstPersonMover>()!.IsPlatformJumpPending);
        Assert.Empty(_sounds.Events);
    }

    [Fact]
    public void A_Player_without_a_controller_does_not_break_the_pad()
    {
        using var log = new LogCapture();
        _pad.JumpSound = new SoundClip("boing", 0.3f);
        var dummy = Walker("Player", withController: false);

        StepOnto(dummy);

        // The pad has a clip, yet a body without a mover gets no sound: the sound goes with a push
        // that was really given.
        Assert.Empty(_sounds.Events);
        Assert.DoesNotContain(log.Messages, m => m.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_controller_uses_a_push_once()
    {
        var player = Walker("Player");
        StepOnto(player);
        var mover = player.Get<FirstPersonMover>()!;

        // Taking the push also clears it, so the second call returns false and one landing cannot
        // launch the player twice.
        Assert.True(mover.TryTakePlatformJump(out var force));
        Assert.Equal(12f, force);
        Assert.False(mover.TryTakePlatformJump(out _));
    }
}
