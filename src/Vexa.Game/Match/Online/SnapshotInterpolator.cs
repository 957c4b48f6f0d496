using System.Numerics;
using Vexa.Match.Wire;

namespace Vexa.Game.Match.Online;

/// <summary>
/// Keeps the last snapshots and places other fighters between the two around the draw time,
/// which runs the interpolation delay behind the newest server step.
/// </summary>
public sealed class SnapshotInterpolator
{
    public const int Kept = 32;

    private readonly List<MatchSnapshot> _snapshots = new(Kept);

    public IReadOnlyList<MatchSnapshot> Snapshots => _snapshots;

    public void Add(MatchSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var at = _snapshots.Count;
        while (at > 0 && _snapshots[at - 1].Step >= snapshot.Step)
        {
            if (_snapshots[at - 1].Step == snapshot.Step)
                return;
            at--;
        }
        _snapshots.Insert(at, snapshot);
        if (_snapshots.Count > Kept)
            _snapshots.RemoveAt(0);
    }

    /// <summary>
    /// Where fighter <paramref name="id"/> stood at server step <paramref name="step"/> (fractional):
    /// between the snapshots around it, or at the nearest one past either end. False when no snapshot has it.
    /// </summary>
    public bool TrySample(int id, double step, out FighterPose pose)
    {
        pose = default;
        if (_snapshots.Count == 0)
            return false;
        MatchSnapshot? before = null;
        MatchSnapshot? after = null;
        foreach (var s in _snapshots)
        {
            if (s.Step <= step)
                before = s;
            else
            {
                after = s;
                break;
            }
        }
        FighterSnapshot a = default, b = default;
        var hasA = before is not null && before.TryGet(id, out a);
        var hasB = after is not null && after.TryGet(id, out b);
        if (hasA && hasB && a.IsAlive == b.IsAlive)
        {
            var t = (float)((step - before!.Step) / (after!.Step - before.Step));
            pose = new FighterPose(
                Vector3.Lerp(a.Position, b.Position, t),
                LerpAngle(a.YawDegrees, b.YawDegrees, t),
                a.PitchDegrees + ((b.PitchDegrees - a.PitchDegrees) * t),
                a.IsAlive,
                a);
            return true;
        }
        if (hasA)
        {
            pose = FighterPose.Of(a);
            return true;
        }
        if (hasB)
        {
            pose = FighterPose.Of(b);
            return true;
        }
        return false;
    }

    private static float LerpAngle(float from, float to, float t)
    {
        var delta = to - from;
        delta -= MathF.Floor((delta + 180f) / 360f) * 360f;
        return from + (delta * t);
    }
}
