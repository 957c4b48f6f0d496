using Vexa.Engine;
using Vexa.Template.Match;

namespace Vexa.Game.Match.Play;

/// <summary>
/// A spent shell on the floor: after its seconds of play it goes back to the object pool it came
/// from, so a fire fight reuses a handful of shells instead of making one per shot. Without a
/// pool it is destroyed instead. Its time is the match's, so shells wait out a pause.
/// </summary>
public sealed class PooledShell : Trait
{
    private MatchClock? _clock;
    private ObjectPool? _pool;
    private float _dueAt;

    public float LifeSeconds { get; set; } = 2f;

    /// <summary>Starts the shell's time: it lies for <see cref="LifeSeconds"/> of <paramref name="clock"/>.</summary>
    public void Drop(MatchClock clock, ObjectPool? pool)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _pool = pool;
        _dueAt = clock.Time + LifeSeconds;
    }

    protected override void OnFrame()
    {
        if (_clock is null || _clock.Time < _dueAt)
            return;
        _clock = null;
        if (_pool is not null)
            _pool.Return(Owner);
        else
            World.Destroy(Owner);
    }
}
