/*
 * Checks how raw window events turn into one frame of match input. Each test passes a batch
 * through the feeder into a world that holds an online match screen, then reads the MoverInput
 * taken from that screen in the constructor. xUnit builds a new instance for each test, so held
 * keys and wheel sums do not carry over between cases.
 */
using System.Numerics;
using Vexa.Desktop.Input;
using Vexa.Desktop.Scene3D;
using Vexa.Engine;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Match.Online;
using Vexa.Template.Match;

namespace Vexa.Desktop.Tests.Input;

public sealed class MatchInputFeederTests
{
    private readonly World _world = new(makeCurrent: false);
    private readonly MatchInputFeeder _feeder = new() { CaptureCursor = false };
    private readonly MoverInput _input;

    public MatchInputFeederTests()
    {
        _input = _world.Create("OnlineMatch").Add<OnlineMatchScreen>().Input;
    }

    private void Feed(params RawInputEvent[] events) => _feeder.Feed(_world, [.. events]);

    private static RawInputEvent Key(int code) => new(UiInputEventKind.KeyDown, Key: code);

    [Theory]
    [InlineData(49, 1)]
    [InlineData(51, 3)]
    [InlineData(57, 9)]
    [InlineData(321, 1)]
    [InlineData(329, 9)]
    [InlineData(48, 0)]
    [InlineData(320, 0)]
    public void Number_keys_on_the_row_and_the_keypad_pick_a_weapon_slot(int code, int slot)
    {
        Feed(Key(code));

        Assert.Equal(slot, _input.WeaponSlot);
    }

    [Fact]
    public void Wheel_steps_add_up_within_a_frame_down_for_next_and_up_for_previous()
    {
        // Two steps down and one up give 1 + 1 - 1 = 1; the sideways step must leave the sum
        // alone.
        Feed(
            new RawInputEvent(UiInputEventKind.Wheel, WheelY: -1f),
            new RawInputEvent(UiInputEventKind.Wheel, WheelY: -1f),
            new RawInputEvent(UiInputEventKind.Wheel, WheelY: 1f),
            new RawInputEvent(UiInputEventKind.Wheel, WheelX: 2f));

        Assert.Equal(1, _input.WeaponCycle);
    }

    [Fact]
    public void Held_movement_keys_walk_and_the_other_presses_last_one_frame()
    {
        Feed(Key(87), Key(68), Key(32), Key(82), new RawInputEvent(UiInputEventKind.PointerDown, Button: 0));

        Assert.Equal(new Vector2(1f, 1f), _input.Move);
        Assert.True(_input.JumpPressed && _input.ReloadPressed && _input.FirePressed && _input.FireHeld);

        // EndFrame has to come before the second batch, as it ends the one-frame presses. That
        // batch only lifts 68, so X falls to 0 while 87 keeps Y at 1, and FireHeld stays because
        // no PointerUp was fed.
        _input.EndFrame();
        Feed(new RawInputEvent(UiInputEventKind.KeyUp, Key: 68));

        Assert.Equal(new Vector2(0f, 1f), _input.Move);
        Assert.False(_input.JumpPressed || _input.ReloadPressed || _input.FirePressed);
        Assert.True(_input.FireHeld);
    }
}
