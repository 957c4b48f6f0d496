namespace Vexa.Engine.Animation;

/// <summary>
/// A value that changes over time, given by keys and joined by cubic Hermite pieces: between
/// two keys the curve starts at the left key's value with its out-slope and ends at the right
/// key's value with its in-slope. Before the first key and after the last the curve holds
/// that key's value. A curve with no keys is 0 everywhere.
/// </summary>
public sealed class Curve
{
    private readonly List<CurveKey> _keys = [];

    public Curve()
    {
    }

    public Curve(params IEnumerable<CurveKey> keys)
    {
        foreach (var key in keys)
            Add(key);
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>Two flat keys from (0, 0) to (1, 1): eases in and out along 3t² − 2t³.</summary>
    public static Curve EaseInOut() => EaseInOut(0f, 0f, 1f, 1f);

    public static Curve EaseInOut(float startTime, float startValue, float endTime, float endValue) =>
        new(new CurveKey(startTime, startValue), new CurveKey(endTime, endValue));

    /// <summary>A straight line between two keys, the slopes set to the line's own.</summary>
    public static Curve Linear(float startTime, float startValue, float endTime, float endValue)
    {
        var slope = endTime == startTime ? 0f : (endValue - startValue) / (endTime - startTime);
        return new(new CurveKey(startTime, startValue, slope, slope), new CurveKey(endTime, endValue, slope, slope));
    }

    /// <summary>Adds a key in time order; a key at a time that already has one replaces it.</summary>
    public void Add(CurveKey key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            throw new ArgumentException($"curve key ({key.Time}, {key.Value}) is not a finite point", nameof(key));
        var index = _keys.FindIndex(k => k.Time >= key.Time);
        if (index < 0)
            _keys.Add(key);
        else if (_keys[index].Time == key.Time)
            _keys[index] = key;
        else
            _keys.Insert(index, key);
    }

    public float Evaluate(float time)
    {
        if (_keys.Count == 0)
            return 0f;
        if (float.IsNaN(time) || time <= _keys[0].Time)
            return _keys[0].Value;
        var last = _keys[^1];
        if (time >= last.Time)
            return last.Value;

        var right = 1;
        while (_keys[right].Time < time)
            right++;
        var a = _keys[right - 1];
        var b = _keys[right];
        // An infinite slope marks a step: hold the left value until the next key.
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent))
            return a.Value;
        var span = b.Time - a.Time;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        // Tangents are slopes in value per second, so they scale with the length of the piece.
        return (h00 * a.Value) + (h10 * span * a.OutTangent) + (h01 * b.Value) + (h11 * span * b.InTangent);
    }
}
