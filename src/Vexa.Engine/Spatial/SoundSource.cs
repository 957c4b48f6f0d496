using Vexa.Engine.Audio;

namespace Vexa.Engine.Spatial;

/// <summary>
/// A sound emitter that belongs to a scene object: it moves playback on with the frame clock
/// and, when positional, plays from the object's world position.
/// </summary>
public sealed class SoundSource : Trait
{
    public SoundEmitter Emitter { get; set; } = new();

    public SoundClip? Clip { get => Emitter.Clip; set => Emitter.Clip = value; }

    public float Volume { get => Emitter.Volume; set => Emitter.Volume = value; }

    public bool IsPlaying => Emitter.IsPlaying;

    public void Play()
    {
        FollowObject();
        Emitter.Play();
    }

    public void Stop() => Emitter.Stop();

    protected internal override void OnFrame()
    {
        FollowObject();
        Emitter.Advance(World.Clock.DeltaTime);
    }

    protected internal override void OnDisabled() => Emitter.Stop();

    private void FollowObject()
    {
        if (Emitter.Spatial && Owner.Get<Placement>() is { } placement)
            Emitter.Position = placement.Position;
    }
}
