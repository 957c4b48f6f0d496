using Vexa.Engine.Audio;

namespace Vexa.Game.Match;

/// <summary>The named sounds the match's audio controllers play.</summary>
public sealed class vx_AudioBank
{
    public List<AudioInfo> AudioBank = [];

    /// <summary>The first entry called <paramref name="name"/> (exact), or none.</summary>
    public AudioInfo? Find(string name)
    {
        foreach (var entry in AudioBank)
        {
            if (entry is not null && string.Equals(entry.Name, name, StringComparison.Ordinal))
                return entry;
        }
        return null;
    }

    public sealed class AudioInfo
    {
        public string Name = string.Empty;
        public SoundClip? Clip;
        public float Volume = 0.9f;

        /// <summary>Positional playback instead of a flat sound.</summary>
        public bool SpacialAudio;

        public bool Loop;
    }
}
