/*
 * Exercises SoundEmitter and SoundSystem through a recording backend, so the assertions can cover
 * both the emitter's own state and the exact sequence of backend calls. Playback time is moved by
 * hand with Advance, which keeps the results independent of real time. xUnit builds a new instance
 * for each test, so the event list starts empty every time. Tests about log output install a
 * CaptureSink before they trigger the message.
 */
using System.Numerics;
using Vexa.Engine.Audio;
using Vexa.Engine.Logging;

namespace Vexa.Engine.Tests.Audio;

public sealed class SoundEmitterTests
{
    private readonly RecordingSoundBackend _backend = new();
    private readonly SoundSystem _system;
    /// <summary>
    /// Two seconds long; the Advance amounts in the playback tests are chosen against this length.
    /// </summary>
    private readonly SoundClip _music = new("music", 2f);

    public SoundEmitterTests()
    {
        _system = new SoundSystem(_backend);
    }

    [Fact]
    public void A_clip_plays_until_its_length_has_passed_on_the_clock()
    {
        var emitter = new SoundEmitter(_system) { Clip = _music };

        emitter.Play();
        emitter.Advance(1.5f);
        Assert.True(emitter.IsPlaying);
        Assert.Equal(1.5f, emitter.Time);

        // 1.5 + 0.5 reaches exactly the two seconds, so playback ends at the length itself, and
        // the stop event comes without a call to Stop.
        emitter.Advance(0.5f);
        Assert.False(emitter.IsPlaying);
        Assert.Equal(["start music vol 1", "stop music"], _backend.Events);
    }

    [Fact]
    public void A_looping_clip_wraps_round_and_keeps_playing()
    {
        var emitter = new SoundEmitter(_system) { Clip = _music, Loop = true };

        emitter.Play();
        // Five seconds over a two-second clip are two full rounds plus 1 s, so a single Advance
        // may cross the end more than once.
        emitter.Advance(5f);

        Assert.True(emitter.IsPlaying);
        Assert.Equal(1f, emitter.Time, 1e-5f);
    }

    [Fact]
    public void Stop_ends_playback_and_a_second_stop_does_nothing()
    {
        var emitter = new SoundEmitter(_system) { Clip = _music };
        emitter.Play();

        emitter.Stop();
        emitter.Stop();

        Assert.False(emitter.IsPlaying);
        Assert.Equal(["start music vol 1", "stop music"], _backend.Events);
    }

    /// <summary>
    /// NaN compares false with both bounds, so a plain range check would let it through; here it
    /// must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_zero_and_one(float set, float expected)
    {
        var emitter = new SoundEmitter(_system) { Volume = set };

        Assert.Equal(expected, emitter.Volume);
    }

    [Fact]
    public void Changes_while_playing_reach_the_backend()
    {
        var emitter = new SoundEmitter(_system) { Clip = _music, Volume = 0f };
        // Nothing is playing yet, so this change is not reported; the start event carries 0.5
        // instead.
        emitter.Volume = 0.5f;
        emitter.Play();

        emitter.Volume = 0.25f;
        // Setting the value it already has adds no event: two change lines are expected for three
        // assignments.
        emitter.Volume = 0.25f;
        emitter.Spatial = true;

        Assert.Equal(["start music vol 0.5", "change vol 0.25 loop False 3d False", "change vol 0.25 loop False 3d True"], _backend.Events);
    }

    [Fact]
    public void Playing_without_a_clip_is_logged_and_plays_nothing()
    {
        var capture = new CaptureSink();
        using var scope = capture.Install();
        var emitter = new SoundEmitter(_system);

        emitter.Play();

        Assert.False(emitter.IsPlaying);
        Assert.Empty(_backend.Events);
        Assert.True(capture.Contains(LogLevel.Warning, "without a clip"));
    }

    [Fact]
    public void One_shot_sounds_play_at_a_world_point_or_flat()
    {
        var jump = new SoundClip("jump", 0.3f);
        var emitter = new SoundEmitter(_system) { Volume = 0.5f, Spatial = true, Position = new Vector3(1, 2, 3) };

        _system.PlayOnceAt(jump, new Vector3(4, 5, 6));
        // The emitter's volume 0.5 times the scale 0.5 gives 0.25, and a spatial emitter passes on
        // its own position.
        emitter.PlayOnce(jump, 0.5f);
        emitter.Spatial = false;
        // Without a scale the volume stays 0.5, and with Spatial off the point is null, which the
        // recorder writes as "flat".
        emitter.PlayOnce(jump);

        Assert.Equal(["once jump at 4,5,6 vol 1", "once jump at 1,2,3 vol 0.25", "once jump at flat vol 0.5"], _backend.Events);
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void The_silent_backend_says_once_that_there_is_no_audio_device()
    {
        var capture = new CaptureSink();
        using var scope = capture.Install();
        var silent = new SoundSystem();
        var emitter = new SoundEmitter(silent) { Clip = _music };

        emitter.Play();
        emitter.Play();
        // This third request takes the path without an emitter, yet all three together may log the
        // message just once.
        silent.PlayOnceAt(_music, Vector3.Zero);

        Assert.Single(capture.Lines, l => l.Text.Contains("No audio device", StringComparison.Ordinal));
        // Playback state belongs to the emitter, so it counts as playing even though nothing is
        // heard.
        Assert.True(emitter.IsPlaying);
    }

    [Fact]
    public void A_clip_made_from_samples_knows_its_length()
    {
        // 44100 values over 2 channels are 22050 per channel, which at 22050 per second last 1 s.
        var clip = new SoundClip("beep", new float[44100], sampleRate: 22050, channels: 2);

        Assert.Equal(1f, clip.Length);
        Assert.True(clip.HasSamples);
        // Three values cannot be divided evenly between two channels.
        Assert.Throws<ArgumentException>(() => new SoundClip("odd", new float[3], 22050, channels: 2));
    }
}
