namespace Vexa.Engine.Scheduling;

/// <summary>
/// One schedule of a delayed or repeating call. The scheduler reuses ended ones, so a decal
/// timer started for every shot makes no garbage.
/// </summary>
internal sealed class ScheduledCall
{
    private static readonly Action Nothing = static () => { };

    public Trait? Owner { get; private set; }

    /// <summary>The method name for calls by name; null for the engine's own timed work.</summary>
    public string? Name { get; private set; }

    public Action Action { get; private set; } = Nothing;

    public long DueTicks { get; set; }

    /// <summary>0 for a one-off call.</summary>
    public long PeriodTicks { get; private set; }

    /// <summary>Breaks ties between calls due at the same tick: first scheduled, first called.</summary>
    public long Order { get; private set; }

    public bool IsCancelled { get; set; }

    public bool IsLive => !IsCancelled && (Owner is null || !Owner.IsDestroyed);

    public ScheduledCall Set(Trait? owner, string? name, Action action, long dueTicks, long periodTicks, long order)
    {
        Owner = owner;
        Name = name;
        Action = action;
        DueTicks = dueTicks;
        PeriodTicks = periodTicks;
        Order = order;
        IsCancelled = false;
        return this;
    }

    /// <summary>Lets go of the trait and the delegate, so a spare schedule keeps nothing alive.</summary>
    public void Clear() => Set(null, null, Nothing, 0, 0, 0).IsCancelled = true;
}
