/*
 * Checks how the sound system combines volumes and when it tells its backend about them. One test
 * compares the volume reported by an emitter and by the system with expected products; the other
 * swaps in a counting backend to see notifications and one-shot volumes.
 */
using System.Numerics;
using Vexa.Engine.Audio;

namespace Vexa.Engine.Tests.Audio;

/// <summary>The master and music volumes of the sound output, and what each sound is heard at under them.</summary>
public class SoundVolumeTests
{
    /// <summary>
    /// Music multiplies all three, 0.25 x 0.8 x 0.5 = 0.1, while effects leave the music volume
    /// out, 0.25 x 0.5 = 0.125. A master that is not a number must give silence.
    /// </summary>
    [Theory]
    [InlineData(SoundChannel.Effects, 0.5f, 0.8f, 0.25f, 0.125f)]
    [InlineData(SoundChannel.Music, 0.5f, 0.8f, 0.25f, 0.1f)]
    [InlineData(SoundChannel.Music, 1f, 0f, 1f, 0f)]
    [InlineData(SoundChannel.Effects, 0f, 1f, 1f, 0f)]
    [InlineData(SoundChannel.Music, float.NaN, 2f, 1f, 0f)]
    public void A_sound_is_heard_at_its_own_volume_times_its_channel_times_the_master(SoundChannel channel, float master, float music, float own, float heard)
    {
        var system = new SoundSystem(new RecordingSoundBackend());
        system.SetVolumes(master, music);
        var emitter = new SoundEmitter(system) { Volume = own, Channel = channel };

        Assert.Equal(heard, emitter.HeardVolume, 5);
        Assert.Equal(heard, system.Heard(own, channel), 5);
    }

    [Fact]
    public void A_change_of_volumes_reaches_the_output_once_and_one_shots_carry_the_heard_volume()
    {
        var output = new VolumeCounter();
        var system = new SoundSystem(output);

        // A new system already stands at full volume, so setting 1 and 1 is no change.
        system.SetVolumes(1f, 1f);
        Assert.Equal(0, output.Changes);
        system.SetVolumes(0.5f, 1f);
        system.SetVolumes(0.5f, 1f);
        Assert.Equal(1, output.Changes);

        // The master halves the one-shot's 0.8 to 0.4; the clip's own 0.2 plays no part.
        system.PlayOnceAt(new SoundClip("Pad", 0.2f), Vector3.Zero, 0.8f);
        Assert.Equal(0.4f, output.LastOnce, 5);
    }

    private sealed class VolumeCounter : ISoundBackend
    {
        public int Changes { get; private set; }

        public float LastOnce { get; private set; }

        public void Started(SoundEmitter emitter)
        {
        }

        public void Stopped(SoundEmitter emitter)
        {
        }

        public void Changed(SoundEmitter emitter)
        {
        }

        public void PlayedOnce(SoundClip clip, Vector3? point, float volume) => LastOnce = volume;

        public void VolumesChanged() => Changes++;
    }
}
