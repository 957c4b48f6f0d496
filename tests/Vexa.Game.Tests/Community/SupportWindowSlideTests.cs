/*
 * Checks how the support window slides between its hidden position and zero when Show is called.
 * The tests advance a CommunityWorld frame by frame and read the window's X after a press or a
 * frame. Show flips ShowWindow and takes a first step itself, and later frames carry on towards
 * the target at 1000 units a second.
 */
namespace Vexa.Game.Tests.Community;

public sealed class SupportWindowSlideTests
{
    private const float Frame = 1f / 60f;

    private readonly CommunityWorld _game = new();
    private readonly SupportScreen _screen;

    public SupportWindowSlideTests() => _screen = new SupportScreen(_game);

    private float X => _screen.WindowRect.AnchoredPosition.X;

    [Fact]
    public void The_window_stays_where_the_scene_put_it_until_the_first_press()
    {
        _game.Frames(30, Frame);

        Assert.Equal(SupportScreen.HiddenX, X);
        Assert.False(_screen.Support.ShowWindow);
    }

    [Fact]
    public void A_press_slides_the_window_in_at_ten_times_the_speed_and_stops_at_zero()
    {
        // A frame runs before the press because Show steps at once, by the current frame time.
        _game.Frames(1, Frame);
        _screen.Support.Show();
        Assert.True(_screen.Support.ShowWindow);

        var seen = new List<float> { X };
        for (var i = 0; i < 12; i++)
        {
            _game.Frames(1, Frame);
            seen.Add(X);
        }

        // The press alone has already moved the window by 1000 / 60, about 16.7 units, before any
        // further frame.
        Assert.Equal(SupportScreen.HiddenX - (1000f * Frame), seen[0], 3);
        Assert.Equal(SupportScreen.HiddenX - (2000f * Frame), seen[1], 3);
        Assert.Equal(0f, seen[^1]);
        Assert.All(seen, x => Assert.InRange(x, 0f, SupportScreen.HiddenX));
        Assert.Equal(SupportScreen.WindowY, _screen.WindowRect.AnchoredPosition.Y);
    }

    [Fact]
    public void A_second_press_mid_way_turns_the_window_round_where_it_stands()
    {
        _game.Frames(1, Frame);
        _screen.Support.Show();
        _game.Frames(3, Frame);
        var turnedAt = X;
        Assert.InRange(turnedAt, 1f, SupportScreen.HiddenX - 1f);

        _screen.Support.Show();
        Assert.False(_screen.Support.ShowWindow);
        Assert.Equal(turnedAt + (1000f * Frame), X, 3);
        _game.Frames(1, Frame);
        Assert.Equal(turnedAt + (2000f * Frame), X, 3);

        _game.Frames(20, Frame);
        Assert.Equal(SupportScreen.HiddenX, X);
    }

    [Fact]
    public void A_window_already_past_its_target_snaps_to_it_at_once()
    {
        // At -25 the window is already beyond zero, so the step has to end on the target instead
        // of moving further left.
        _screen.WindowRect.AnchoredPosition = new(-25f, SupportScreen.WindowY);
        _game.Frames(1, Frame);

        _screen.Support.Show();

        Assert.Equal(0f, X);
    }

    [Fact]
    public void Slower_frames_take_bigger_steps()
    {
        _game.Frames(1, 0.1f);
        _screen.Support.Show();
        // A frame of 0.1 s gives a step of 100, so the press and one more frame cover the whole
        // distance.
        Assert.Equal(SupportScreen.HiddenX - 100f, X, 3);
        _game.Frames(1, 0.1f);
        Assert.Equal(0f, X);
    }
}
