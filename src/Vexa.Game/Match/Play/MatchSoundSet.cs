/*
 * Create synthesises every clip up front and lists the pad, hit and shot clips by name in the bank
 * as well, while ShotOf picks a shot clip by weapon kind.
 */
using Vexa.Engine.Audio;

namespace Vexa.Game.Match.Play;

/// <summary>The match's synthesised sounds, made once per scene, with the foot-steps library and the audio bank.</summary>
public sealed class MatchSoundSet
{
    public required SoundClip Pad { get; init; }
    public required SoundClip Hit { get; init; }
    public required vx_FootStepsLibrary FootSteps { get; init; }
    public required vx_AudioBank Bank { get; init; }

    /// <summary>One shot sound per kind of weapon, by <see cref="Vexa.Match.GunType"/>.</summary>
    public required SoundClip[] ShotsByKind { get; init; }

    /// <summary>
    /// The kind's number is the index, so ShotsByKind must be in enum order with values running
    /// from 0 without gaps; a number outside the array gets the Machinegun clip.
    /// </summary>
    public SoundClip ShotOf(Vexa.Match.GunType kind) =>
        (int)kind >= 0 && (int)kind < ShotsByKind.Length ? ShotsByKind[(int)kind] : ShotsByKind[(int)Vexa.Match.GunType.Machinegun];

    public static MatchSoundSet Create()
    {
        var steps = new vx_FootStepsLibrary();
        // Pitch and noise seed both change per step, giving 70, 82, 94 and 106 Hz with seeds 10 to
        // 13, so successive strides sound different.
        for (var i = 0; i < 4; i++)
            steps.m_FootstepSounds.Add(SoundSynth.Step("Step" + i, 70f + (i * 12f), 10 + i));
        var set = new MatchSoundSet
        {
            Pad = SoundSynth.Sweep("JumpPad"),
            Hit = SoundSynth.Tick("HitMarker"),
            FootSteps = steps,
            Bank = new vx_AudioBank(),
            ShotsByKind = [.. Enum.GetValues<Vexa.Match.GunType>().OrderBy(k => (int)k).Select(SoundSynth.ShotOf)],
        };
        // The later Prepend lands in front, so the bank holds Pad, Hit, then the shots; foot steps
        // stay only in their library.
        foreach (var clip in set.ShotsByKind.Prepend(set.Hit).Prepend(set.Pad))
            set.Bank.AudioBank.Add(new vx_AudioBank.AudioInfo { Name = clip.Name, Clip = clip });
        return set;
    }
}
