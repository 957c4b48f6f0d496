using Vexa.Engine.Audio;

namespace Vexa.Game.Match;

/// <summary>Foot step sounds by surface; the default list is for any surface without its own.</summary>
public sealed class vx_FootStepsLibrary
{
    public List<SoundClip> m_FootstepSounds = [];
    public List<SoundClip> DirtStepSounds = [];
    public List<SoundClip> WatertepSounds = [];
    public List<SoundClip> MetalStepSounds = [];
}
