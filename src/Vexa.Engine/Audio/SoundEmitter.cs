using System.Numerics;
using Vexa.Engine.Logging;

namespace Vexa.Engine.Audio;

/// <summary>
/// Plays one clip at a time, flat or positional, through a <see cref="SoundSystem"/>. Playback time
/// moves only through <see cref="Advance"/> (the owner calls it each frame), which is when a
/// non-looping clip that has run out stops.
/// </summary>
public sealed class SoundEmitter(SoundSystem? system = null)
{
    private readonly SoundSystem _system = system ?? SoundSystem.Default;
    private float _volume = 1f;
    private bool _loop;
    private bool _spatial;
    private Vector3 _position;
    private SoundChannel _channel;

    public SoundClip? Clip { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => Update(ref _volume, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    public bool Loop
    {
        get => _loop;
        set => Update(ref _loop, value);
    }

    /// <summary>Positional (3-D) playback at <see cref="Position"/> instead of a flat sound.</summary>
    public bool Spatial
    {
        get => _spatial;
        set => Update(ref _spatial, value);
    }

    public Vector3 Position
    {
        get => _position;
        set => Update(ref _position, value);
    }

    /// <summary>Which volume setting, beside the master, this emitter answers to.</summary>
    public SoundChannel Channel
    {
        get => _channel;
        set => Update(ref _channel, value);
    }

    /// <summary>What the output plays it at: <see cref="Volume"/> under its channel's and the master volume.</summary>
    public float HeardVolume => _system.Heard(_volume, _channel);

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Starts the clip from the beginning (again, if it was playing). Without a clip it logs and does nothing.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning("Sound emitter asked to play without a clip");
            return;
        }
        Time = 0f;
        IsPlaying = true;
        _system.Backend.Started(this);
    }

    public void Stop()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        Time = 0f;
        _system.Backend.Stopped(this);
    }

    /// <summary>Plays <paramref name="clip"/> once beside whatever this emitter plays, at its position when it is spatial.</summary>
    public void PlayOnce(SoundClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _system.Backend.PlayedOnce(clip, Spatial ? Position : null, _system.Heard(Math.Clamp(Volume * volumeScale, 0f, 1f), _channel));
    }

    public void Advance(float seconds)
    {
        if (!IsPlaying || Clip is null || !float.IsFinite(seconds) || seconds <= 0f)
            return;
        Time += seconds;
        if (Time < Clip.Length)
            return;
        if (Loop && Clip.Length > 0f)
        {
            Time %= Clip.Length;
            return;
        }
        IsPlaying = false;
        Time = 0f;
        _system.Backend.Stopped(this);
    }

    private void Update<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        if (IsPlaying)
            _system.Backend.Changed(this);
    }
}
