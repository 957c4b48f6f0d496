/*
 * Steps a private world by hand and checks what an audio fader does to the volume and play state
 * of the sound source on its object. Music builds that object and hands back the fader and the
 * source; the tests then advance time and read the source. Starts of playback also reach the
 * shared RecordingSounds, so a test can check how often the clip was started.
 */
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Audio;
using Vexa.Engine.Spatial;
using Vexa.Game.Match;

namespace Vexa.Game.Tests.Match;

public class AudioFaderTests
{
    private readonly World _world = new(makeCurrent: false);
    private readonly RecordingSounds _sounds = new();

    /// <summary>
    /// The object stays switched off while it is put together, so setUp has changed the fader
    /// before it is switched on for the first time.
    /// </summary>
    private (vx_AudioFader Fader, SoundSource Source) Music(Action<vx_AudioFader> setUp)
    {
        var obj = _world.Create("Music");
        obj.SetSelfActive(false);
        var source = obj.Add<SoundSource>();
        // A volume of 0.8 is neither silence nor the full volume of 1, so a test can tell a source
        // that was left alone from one the fader has set.
        source.Emitter = new SoundEmitter(new SoundSystem(_sounds)) { Clip = new SoundClip("theme", 120f), Volume = 0.8f };
        var fader = obj.Add<vx_AudioFader>();
        setUp(fader);
        obj.SetSelfActive(true);
        return (fader, source);
    }

    [Fact]
    public void With_a_delay_it_stays_silent_and_stopped_then_plays_and_rises_over_the_fade()
    {
        var (_, source) = Music(f => { f.Delay = 2f; f.FadeDutation = 1f; });

        // Nineteen steps of 0.1 s make 1.9 s, just short of the 2 s delay; the step after the loop
        // reaches it.
        for (var i = 0; i < 19; i++)
        {
            _world.Step(0.1f);
            Assert.Equal(0f, source.Volume);
            Assert.False(source.IsPlaying);
        }
        _world.Step(0.1f);
        Assert.True(source.IsPlaying);
        var volumes = new List<float> { source.Volume };
        for (var i = 0; i < 10; i++)
        {
            _world.Step(0.1f);
            volumes.Add(source.Volume);
        }

        Assert.Equal(["start theme"], _sounds.Events);
        Assert.True(volumes[0] < 0.1f, $"first step {volumes[0]}");
        // Comparing the list with its own sorted copy shows that the volume does not drop between
        // two steps.
        Assert.Equal(volumes.Order(), volumes);
        Assert.Equal(1f, volumes[^1], 4);
    }

    [Fact]
    public void The_volume_follows_the_eased_curve_and_holds_at_the_end()
    {
        var (_, source) = Music(f => f.FadeDutation = 1f);

        _world.Step(0.5f);
        Assert.Equal(0.5f, source.Volume, 3);
        _world.Step(0.25f);
        // The expected values fit 3t² - 2t³: at t = 0.75 that is 1.6875 - 0.84375 = 0.84375, where
        // a straight line would give 0.75.
        Assert.Equal(0.84375f, source.Volume, 3);
        _world.Step(0.5f);
        _world.Step(0.5f);

        Assert.Equal(1f, source.Volume, 4);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_volume_never_passes_the_target_nor_falls_below_silence(float target, float end)
    {
        // The curve leaves the range 0 to 1 at both ends, starting at -0.5 and reaching 1.6
        // halfway, so the raw product with the target has to be limited.
        var overshoot = new Curve(new CurveKey(0f, -0.5f), new CurveKey(0.5f, 1.6f), new CurveKey(1f, 1f));
        var (_, source) = Music(f => { f.TargetVolume = target; f.FadeInCurve = overshoot; });
        var seen = new List<float>();

        for (var i = 0; i < 15; i++)
        {
            _world.Step(0.1f);
            seen.Add(source.Volume);
        }

        Assert.All(seen, v => Assert.InRange(v, 0f, Math.Max(end, 0f)));
        Assert.Equal(end, seen[^1], 4);
    }

    [Fact]
    public void A_zero_fade_time_plays_at_full_volume_at_once()
    {
        var (_, source) = Music(f => f.FadeDutation = 0f);

        // A step of no length is enough: the full volume may not depend on time having passed.
        _world.Step(0f);

        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Without_fade_on_start_it_waits_to_be_asked()
    {
        var (fader, source) = Music(f => f.FadeInOnStart = false);
        _world.Step(0.5f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.8f, source.Volume);

        fader.FadeIn();
        _world.Step(1.1f);

        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Volume, 4);
    }

    [Fact]
    public void Switching_on_again_starts_the_fade_over()
    {
        var (fader, source) = Music(f => f.FadeDutation = 1f);
        _world.Step(0.9f);

        fader.Owner.SetSelfActive(false);
        fader.Owner.SetSelfActive(true);
        _world.Step(0.25f);

        // A fresh fade has reached about 0.16 after 0.25 s. One that went on from 0.9 s would be
        // finished and at full volume.
        Assert.True(source.Volume < 0.2f, $"volume {source.Volume}");
    }

    [Fact]
    public void Without_a_sound_source_it_warns_and_does_nothing()
    {
        using var log = new LogCapture();

        _world.Create("Silent").Add<vx_AudioFader>();
        _world.Step(0.1f);

        Assert.Contains(log.Messages, m => m.Contains("no sound source", StringComparison.Ordinal));
    }
}
