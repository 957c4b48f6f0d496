using System.Numerics;

namespace Vexa.Engine.Spatial;

/// <summary>
/// The live box colliders of one world. At the start of every frame (the world's input step,
/// so that what moved last frame is known before this frame's each-frame calls) it compares
/// every trigger with every other box and raises <c>OnTriggerEnter</c> once when an overlap
/// begins; the pair must part before it can raise again. Ray casts for shots ask it too.
/// Steady frames allocate nothing: the pair sets and the list of new contacts are reused.
/// </summary>
public sealed class CollisionSpace
{
    /// <summary>A mask that takes every layer.</summary>
    public const int AllLayers = ~0;

    private readonly World _world;
    private readonly List<BoxVolume> _volumes = [];
    private readonly List<int> _ids = [];
    private readonly List<(BoxVolume A, BoxVolume B)> _entered = [];
    private readonly List<Bounds> _bounds = [];
    private HashSet<long> _touching = [];
    private HashSet<long> _next = [];
    private int _lastId;

    private CollisionSpace(World world)
    {
        _world = world;
        world.InputPhase += static w => Of(w).DetectOverlaps();
    }

    public static CollisionSpace Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new CollisionSpace(w));
    }

    public IReadOnlyList<BoxVolume> Volumes => _volumes;

    internal void Join(BoxVolume volume)
    {
        if (_volumes.Contains(volume))
            return;
        _volumes.Add(volume);
        // A fresh id each time, so a box switched off and on again starts its contacts anew.
        _ids.Add(++_lastId);
    }

    internal void Leave(BoxVolume volume)
    {
        var index = _volumes.IndexOf(volume);
        if (index < 0)
            return;
        _volumes.RemoveAt(index);
        _ids.RemoveAt(index);
    }

    /// <summary>Finds the overlaps that began since the last look and tells the triggers.</summary>
    public void DetectOverlaps()
    {
        _next.Clear();
        _entered.Clear();
        var count = _volumes.Count;
        // Each box's world bounds once per frame, not once per pair.
        _bounds.Clear();
        for (var i = 0; i < count; i++)
            _bounds.Add(_volumes[i].WorldBounds);
        for (var i = 0; i < count; i++)
        {
            var a = _volumes[i];
            var boundsA = _bounds[i];
            for (var j = i + 1; j < count; j++)
            {
                var b = _volumes[j];
                if ((!a.IsTrigger && !b.IsTrigger) || !boundsA.Overlaps(_bounds[j]))
                    continue;
                var key = PairKey(_ids[i], _ids[j]);
                _next.Add(key);
                if (!_touching.Contains(key))
                    _entered.Add((a, b));
            }
        }
        (_touching, _next) = (_next, _touching);

        // Told after the scan: a trigger's handler may switch boxes off or move them.
        for (var k = 0; k < _entered.Count; k++)
        {
            var (a, b) = _entered[k];
            if (a.IsTrigger && b.IsActiveAndEnabled)
                _world.RaiseTriggerEnter(a, b);
            if (b.IsTrigger && a.IsActiveAndEnabled)
                _world.RaiseTriggerEnter(b, a);
        }
        _entered.Clear();
    }

    /// <summary>
    /// The nearest box on <paramref name="layerMask"/>'s layers that <paramref name="ray"/> enters
    /// within <paramref name="maxDistance"/>. Triggers are passed through unless asked for; boxes
    /// the ray starts inside are passed through too.
    /// </summary>
    public bool CastRay(SpatialRay ray, float maxDistance, int layerMask, out RayHit hit, bool includeTriggers = false)
    {
        hit = default;
        var found = false;
        var nearest = float.IsNaN(maxDistance) ? 0f : maxDistance;
        for (var i = 0; i < _volumes.Count; i++)
        {
            var volume = _volumes[i];
            if ((volume.LayerBit & layerMask) == 0 || (volume.IsTrigger && !includeTriggers))
                continue;
            if (volume.WorldBounds.TryEnter(ray, out var distance, out var normal) && distance <= nearest)
            {
                nearest = distance;
                hit = new RayHit(volume, ray.PointAt(distance), normal, distance);
                found = true;
            }
        }
        return found;
    }

    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit, bool includeTriggers = false) =>
        CastRay(new SpatialRay(origin, direction), maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>Adds to <paramref name="results"/> the solid boxes on the mask's layers that share volume with <paramref name="bounds"/>.</summary>
    public void FindSolidOverlaps(Bounds bounds, int layerMask, List<BoxVolume> results, BoxVolume? except = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < _volumes.Count; i++)
        {
            var volume = _volumes[i];
            if (volume != except && !volume.IsTrigger && (volume.LayerBit & layerMask) != 0 && volume.WorldBounds.Overlaps(bounds))
                results.Add(volume);
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
