namespace Vexa.Platform.Engine.Scheduling;

/// <summary>One schedule of a delayed or repeating call.</summary>
internal sealed class ScheduledCall(Trait? owner, string? name, Action action, long dueTicks, long periodTicks, long order)
{
    public Trait? Owner { get; } = owner;

    /// <summary>The method name for calls by name; null for the engine's own timed work.</summary>
    public string? Name { get; } = name;

    public Action Action { get; } = action;

    public long DueTicks { get; set; } = dueTicks;

    /// <summary>0 for a one-off call.</summary>
    public long PeriodTicks { get; } = periodTicks;

    /// <summary>Breaks ties between calls due at the same tick: first scheduled, first called.</summary>
    public long Order { get; } = order;

    public bool IsCancelled { get; set; }

    public bool IsLive => !IsCancelled && (Owner is null || !Owner.IsDestroyed);
}
