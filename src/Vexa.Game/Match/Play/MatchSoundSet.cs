using Vexa.Engine.Audio;

namespace Vexa.Game.Match.Play;

/// <summary>The match's synthesised sounds, made once per scene, with the foot-steps library and the audio bank.</summary>
public sealed class MatchSoundSet
{
    public required SoundClip PlayerShot { get; init; }
    public required SoundClip BotShot { get; init; }
    public required SoundClip Pad { get; init; }
    public required SoundClip Hit { get; init; }
    public required SoundClip Music { get; init; }
    public required vx_FootStepsLibrary FootSteps { get; init; }
    public required vx_AudioBank Bank { get; init; }

    public static MatchSoundSet Create()
    {
        var steps = new vx_FootStepsLibrary();
        for (var i = 0; i < 4; i++)
            steps.m_FootstepSounds.Add(SoundSynth.Step("Step" + i, 70f + (i * 12f), 10 + i));
        var set = new MatchSoundSet
        {
            PlayerShot = SoundSynth.Shot("PlayerShot", 180f, 1),
            BotShot = SoundSynth.Shot("BotShot", 140f, 2),
            Pad = SoundSynth.Sweep("JumpPad"),
            Hit = SoundSynth.Tick("HitMarker"),
            Music = SoundSynth.Music("MatchMusic"),
            FootSteps = steps,
            Bank = new vx_AudioBank(),
        };
        foreach (var clip in new[] { set.PlayerShot, set.BotShot, set.Pad, set.Hit })
            set.Bank.AudioBank.Add(new vx_AudioBank.AudioInfo { Name = clip.Name, Clip = clip });
        return set;
    }
}
