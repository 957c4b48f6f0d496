/*
 * Turns each sound backend call into one line of text in Events, in call order, so a test can
 * compare a whole playback history with a list of strings.
 */
using System.Numerics;
using Vexa.Engine.Audio;

namespace Vexa.Engine.Tests.Audio;

/// <summary>Writes down what it was asked to play.</summary>
internal sealed class RecordingSoundBackend : ISoundBackend
{
    public List<string> Events { get; } = [];

    /// <summary>
    /// The clip is dereferenced without a check, so an emitter passed here or to Stopped must have
    /// one.
    /// </summary>
    public void Started(SoundEmitter emitter) => Events.Add($"start {emitter.Clip!.Name} vol {emitter.Volume}");

    public void Stopped(SoundEmitter emitter) => Events.Add($"stop {emitter.Clip!.Name}");

    public void Changed(SoundEmitter emitter) => Events.Add($"change vol {emitter.Volume} loop {emitter.Loop} 3d {emitter.Spatial}");

    public void PlayedOnce(SoundClip clip, Vector3? point, float volume) =>
        Events.Add($"once {clip.Name} at {(point is { } p ? $"{p.X},{p.Y},{p.Z}" : "flat")} vol {volume}");
}
