namespace Vexa.Engine.Audio;

/// <summary>
/// A sound: a name, a length and, when it was decoded, its PCM samples (interleaved floats in
/// −1..1). Headless code needs only the name and length; a backend plays the samples.
/// </summary>
public sealed class SoundClip
{
    private readonly float[]? _samples;

    /// <summary>A clip known only by name and length (loaded by the backend when it plays it).</summary>
    public SoundClip(string name, float lengthSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(lengthSeconds) || lengthSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, $"clip '{name}' needs a length of 0 or more seconds");
        Name = name;
        Length = lengthSeconds;
    }

    /// <summary>A clip with its samples; the length follows from them.</summary>
    public SoundClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"clip '{name}' has {samples.Length} samples, not a whole number of {channels}-channel frames", nameof(samples));
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Length = samples.Length / channels / (float)sampleRate;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int SampleRate { get; }

    public int Channels { get; } = 1;

    public bool HasSamples => _samples is not null;

    public ReadOnlySpan<float> Samples => _samples;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
