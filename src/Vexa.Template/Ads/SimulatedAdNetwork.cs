using Vexa.Engine.Logging;

namespace Vexa.Template.Ads;

/// <summary>
/// Stands in for the ad service's servers. Every knob can be turned while the game runs,
/// so the desktop's debug options and the tests share one way of making ads fail.
/// Timing goes through <see cref="Time"/>: the real clock in the game, a stepped one in tests.
/// </summary>
public sealed class SimulatedAdNetwork
{
    private readonly Lock _gate = new();
    private readonly Queue<AdLoadOutcome> _scripted = new();
    private readonly List<AdLoadRecord> _loads = [];
    private readonly Random _random;
    private readonly AdCreativeShelf _shelf = new();
    private TimeSpan _loadDelay = TimeSpan.FromSeconds(0.5);
    private TimeSpan _startUpDelay = TimeSpan.FromSeconds(0.2);
    private TimeSpan _videoLength = TimeSpan.FromSeconds(5);
    private double _failureChance;
    private double _noFillChance;

    public SimulatedAdNetwork(TimeProvider? time = null, Func<bool>? reachability = null, int seed = 8)
    {
        Time = time ?? TimeProvider.System;
        Reachability = reachability ?? (() => true);
        _random = new Random(seed);
    }

    public TimeProvider Time { get; }

    /// <summary>Asked at the start and at the answer of every load: off at either means a network error.</summary>
    public Func<bool> Reachability { get; set; }

    public TimeSpan LoadDelay
    {
        get => _loadDelay;
        set => _loadDelay = RequireNotNegative(value);
    }

    public TimeSpan StartUpDelay
    {
        get => _startUpDelay;
        set => _startUpDelay = RequireNotNegative(value);
    }

    /// <summary>How long a rewarded video plays before it earns its reward.</summary>
    public TimeSpan VideoLength
    {
        get => _videoLength;
        set => _videoLength = value > TimeSpan.Zero
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A video must play for some time.");
    }

    public string RewardType { get; set; } = "coins";

    public double RewardAmount { get; set; } = 10;

    /// <summary>The share of loads, from 0 to 1, that fail with an internal error.</summary>
    public double FailureChance
    {
        get => _failureChance;
        set => _failureChance = RequireChance(value);
    }

    /// <summary>The share of loads, from 0 to 1, that find no ad.</summary>
    public double NoFillChance
    {
        get => _noFillChance;
        set => _noFillChance = RequireChance(value);
    }

    /// <summary>Every load the network was asked for, oldest first.</summary>
    public IReadOnlyList<AdLoadRecord> Loads
    {
        get
        {
            lock (_gate)
            {
                return [.. _loads];
            }
        }
    }

    /// <summary>The next loads answer with these outcomes, in order, before the chances apply again.</summary>
    public void ScriptNextLoads(params AdLoadOutcome[] outcomes)
    {
        lock (_gate)
        {
            foreach (var outcome in outcomes)
            {
                _scripted.Enqueue(outcome);
            }
        }
    }

    public bool IsReachable()
    {
        try
        {
            return Reachability();
        }
        catch (Exception ex)
        {
            Log.Warning("Ad network: the reachability check failed, counting the network as down: " + ex.Message);
            return false;
        }
    }

    internal AdCreative NextCreative(AdKind kind, string unitId) => _shelf.Next(kind, unitId);

    /// <summary>Answers after <see cref="LoadDelay"/>; disposing the handle drops the answer.</summary>
    internal IDisposable BeginLoad(
        AdKind kind, string unitId, AdLoadRequest request, bool clientStarted, Action<AdLoadAnswer> answer)
    {
        lock (_gate)
        {
            _loads.Add(new AdLoadRecord(kind, unitId, request));
        }
        var reachableAtStart = IsReachable();
        return After(LoadDelay, () => answer(Answer(kind, unitId, clientStarted, reachableAtStart)));
    }

    internal IDisposable After(TimeSpan delay, Action action) =>
        Time.CreateTimer(RunTimer, action, delay, Timeout.InfiniteTimeSpan);

    private AdLoadAnswer Answer(AdKind kind, string unitId, bool clientStarted, bool reachableAtStart)
    {
        if (!clientStarted)
        {
            return AdLoadAnswer.Failed(AdErrorCode.NotInitialised, AdErrorMessages.NotInitialised);
        }
        if (string.IsNullOrWhiteSpace(unitId))
        {
            return AdLoadAnswer.Failed(AdErrorCode.InvalidRequest, AdErrorMessages.MissingUnitId);
        }
        if (!reachableAtStart || !IsReachable())
        {
            return AdLoadAnswer.Failed(AdErrorCode.NetworkError, AdErrorMessages.Network);
        }
        return DrawOutcome() switch
        {
            AdLoadOutcome.NoFill => AdLoadAnswer.Failed(AdErrorCode.NoFill, AdErrorMessages.NoFill),
            AdLoadOutcome.Error => AdLoadAnswer.Failed(AdErrorCode.InternalError, AdErrorMessages.Internal),
            _ => AdLoadAnswer.Filled(NextCreative(kind, unitId)),
        };
    }

    private AdLoadOutcome DrawOutcome()
    {
        lock (_gate)
        {
            if (_scripted.TryDequeue(out var scripted))
            {
                return scripted;
            }
            var roll = _random.NextDouble();
            if (roll < _failureChance)
            {
                return AdLoadOutcome.Error;
            }
            return roll < _failureChance + _noFillChance ? AdLoadOutcome.NoFill : AdLoadOutcome.Fill;
        }
    }

    private static void RunTimer(object? state)
    {
        try
        {
            ((Action)state!)();
        }
        catch (Exception ex)
        {
            // On the real clock this runs on a pool thread, where an escaping exception ends the game.
            Log.Error("Ad network timer failed: " + ex);
        }
    }

    private static TimeSpan RequireNotNegative(TimeSpan value) =>
        value >= TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A delay cannot be negative.");

    private static double RequireChance(double value) =>
        value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A chance is between 0 and 1.");
}
