/*
 * Turns hook calls into journal lines whose order tests can compare, while two optional callbacks
 * let a test act from inside the frame and removed hooks.
 */
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Tests.Core;

/// <summary>Writes every hook it receives, as "object name.hook", into its world's journal.</summary>
internal class RecordingTrait : Trait
{
    public Action<RecordingTrait>? DuringFrame { get; set; }

    public Action<RecordingTrait>? DuringRemoved { get; set; }

    protected void Note(string hook) => Journal.Of(World).Add($"{Owner.Name}.{hook}");

    protected internal override void OnCreated() => Note("created");

    protected internal override void OnFirstFrame() => Note("first");

    protected internal override void OnEnabled() => Note("enabled");

    protected internal override void OnFrame()
    {
        Note("frame");
        // Runs after the line is noted, so a callback that throws or creates objects still leaves
        // "frame" recorded ahead of its effects.
        DuringFrame?.Invoke(this);
    }

    protected internal override void OnAfterFrame() => Note("after");

    protected internal override void OnDisabled() => Note("disabled");

    protected internal override void OnRemoved()
    {
        Note("removed");
        DuringRemoved?.Invoke(this);
    }

    protected internal override void OnTriggerEnter(TriggerCollider other) => Note("trigger:" + other.Owner.Name);
}
