/*
 * Turns the engine's sound events into raylib calls. Started and PlayedOnce both go through
 * TryGetSound, which loads a clip's device sound on first use, and then play a fresh alias of it.
 * Aliases play from the sample data of their source sound, so loaded sounds are kept until
 * Dispose. Tick is where ended sounds are noticed, so without it loops fall silent and finished
 * aliases pile up.
 */
using System.Numerics;
using Raylib_cs;
using Vexa.Engine.Audio;
using Vexa.Engine.Logging;

namespace Vexa.Desktop.Audio;

/// <summary>
/// Plays the game's sounds on the opened sound device. Each clip with samples becomes one
/// device sound, and each playing emitter gets its own alias of it so the same clip can
/// overlap itself. Clips known only by name have nothing to play and are skipped with one
/// log line each. Looping is kept up by <see cref="Tick"/> once a frame.
/// </summary>
public sealed unsafe class RaylibSoundBackend : ISoundBackend, IDisposable
{
    /// <summary>
    /// Keyed by object identity: two clip objects with equal content load two sounds.
    /// </summary>
    private readonly Dictionary<SoundClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundEmitter, Sound> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _oneShots = [];
    private readonly HashSet<string> _reportedEmpty = [];
    /// <summary>
    /// Scratch list for Tick, kept to avoid a new list each frame and empty between calls.
    /// </summary>
    private readonly List<SoundEmitter> _finished = [];

    public void Started(SoundEmitter emitter)
    {
        // Frees the alias of an earlier start, which the new entry would otherwise overwrite and
        // leak. It also silences an emitter whose new clip can't be played.
        Release(emitter);
        if (emitter.Clip is not { } clip || !TryGetSound(clip, out var sound))
        {
            return;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, emitter.HeardVolume);
        Raylib.PlaySound(alias);
        _playing[emitter] = alias;
    }

    public void Stopped(SoundEmitter emitter) => Release(emitter);

    public void Changed(SoundEmitter emitter)
    {
        if (_playing.TryGetValue(emitter, out var alias))
        {
            Raylib.SetSoundVolume(alias, emitter.HeardVolume);
        }
    }

    public void VolumesChanged()
    {
        foreach (var (emitter, alias) in _playing)
        {
            Raylib.SetSoundVolume(alias, emitter.HeardVolume);
        }
    }

    /// <summary>
    /// The volume is set once here; VolumesChanged doesn't reach one-shots already playing.
    /// </summary>
    public void PlayedOnce(SoundClip clip, Vector3? point, float volume)
    {
        if (!TryGetSound(clip, out var sound))
        {
            return;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _oneShots.Add(alias);
    }

    /// <summary>Restarts looping emitters that reached their end and frees finished one-shots.</summary>
    public void Tick()
    {
        foreach (var (emitter, alias) in _playing)
        {
            if (!Raylib.IsSoundPlaying(alias))
            {
                // Loop is read only when a pass ends, so switching it off lets the current pass
                // finish.
                if (emitter.Loop)
                {
                    Raylib.PlaySound(alias);
                }
                else
                {
                    _finished.Add(emitter);
                }
            }
        }
        // Release removes entries from _playing, so it waits until the loop over that dictionary
        // is done.
        foreach (var emitter in _finished)
        {
            Release(emitter);
        }
        _finished.Clear();
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsSoundPlaying(_oneShots[i]))
            {
                Raylib.UnloadSoundAlias(_oneShots[i]);
                _oneShots.RemoveAt(i);
            }
        }
    }

    private bool TryGetSound(SoundClip clip, out Sound sound)
    {
        if (_clips.TryGetValue(clip, out sound))
        {
            return true;
        }
        if (!clip.HasSamples || clip.Samples.Length == 0)
        {
            // Add returns false for a name already reported, so clips sharing a name share one
            // warning.
            if (_reportedEmpty.Add(clip.Name))
            {
                Log.Warning($"Audio: clip '{clip.Name}' has no samples to play.");
            }
            return false;
        }
        // Raylib copies the samples into its own buffer, so the array needs pinning only during
        // the load.
        fixed (float* samples = clip.Samples)
        {
            // SampleCount is per channel: 88200 floats in 2 channels give 44100.
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip] = sound;
        return true;
    }

    private void Release(SoundEmitter emitter)
    {
        if (_playing.Remove(emitter, out var alias))
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    /// <summary>
    /// Aliases are unloaded before the sounds whose samples they use. Run this while the audio
    /// device is still open.
    /// </summary>
    public void Dispose()
    {
        foreach (var alias in _playing.Values)
        {
            Raylib.UnloadSoundAlias(alias);
        }
        foreach (var alias in _oneShots)
        {
            Raylib.UnloadSoundAlias(alias);
        }
        foreach (var sound in _clips.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _playing.Clear();
        _oneShots.Clear();
        _clips.Clear();
    }
}
