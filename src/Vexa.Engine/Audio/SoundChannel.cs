namespace Vexa.Engine.Audio;

/// <summary>Which of the player's volume settings a sound answers to, beside the master volume.</summary>
public enum SoundChannel
{
    /// <summary>Shots, steps, pads, clicks: the master volume only.</summary>
    Effects,

    /// <summary>Music: the music volume, and the master volume above it.</summary>
    Music,
}
