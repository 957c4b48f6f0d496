using System.Numerics;

namespace Vexa.Engine.Audio;

/// <summary>
/// The game's sound output: the backend every emitter plays through, plus one-shot sounds that
/// belong to no emitter (a jump pad's sound at its position).
/// </summary>
public sealed class SoundSystem(ISoundBackend? backend = null)
{
    /// <summary>The output of the running world, which the game uses when nobody hands it another; silent until
    /// the desktop sets a backend.</summary>
    /// <exception cref="InvalidOperationException">No world is current: a sound made there would play nowhere, unnoticed.</exception>
    public static SoundSystem Default => World.RequireCurrent("The sound output").Services.Get<SoundSystem>();

    public ISoundBackend Backend { get; set; } = backend ?? new SilentSoundBackend();

    /// <summary>Plays <paramref name="clip"/> once as a positional sound at <paramref name="point"/>.</summary>
    public void PlayOnceAt(SoundClip clip, Vector3 point, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Backend.PlayedOnce(clip, point, Math.Clamp(volume, 0f, 1f));
    }
}
