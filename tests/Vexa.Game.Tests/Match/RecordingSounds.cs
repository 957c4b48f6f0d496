/*
 * Turns started, stopped and one-shot sounds into lines of text in call order, so a test can
 * compare the list; Changed calls and volumes leave no trace.
 */
using System.Numerics;
using Vexa.Engine.Audio;

namespace Vexa.Game.Tests.Match;

/// <summary>A sound output that writes down what it was asked to play.</summary>
internal sealed class RecordingSounds : ISoundBackend
{
    public List<string> Events { get; } = [];

    public void Started(SoundEmitter emitter) => Events.Add($"start {emitter.Clip!.Name}");

    public void Stopped(SoundEmitter emitter) => Events.Add($"stop {emitter.Clip!.Name}");

    public void Changed(SoundEmitter emitter)
    {
    }

    /// <summary>
    /// A null point is written as "flat"; a point of (1, 2, 3) ends the line with "at 1,2,3".
    /// </summary>
    public void PlayedOnce(SoundClip clip, Vector3? point, float volume) =>
        Events.Add($"once {clip.Name} at {(point is { } p ? $"{p.X},{p.Y},{p.Z}" : "flat")}");
}
