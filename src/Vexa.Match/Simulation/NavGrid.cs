using System.Numerics;

namespace Vexa.Match.Simulation;

/// <summary>
/// Where a body can walk: the arena cut into half-metre cells, each with the height of the
/// surface a fighter would stand on there and whether the body fits. Cells link to their eight
/// neighbours where a fighter can step across, to lower cells where it can drop off an edge, and
/// from a jump pad to the top it throws onto. Paths are found with A* on arrays made once, so
/// a search makes no garbage.
/// </summary>
public sealed class NavGrid
{
    public const float CellSize = 0.5f;
    private const float StepUp = 0.35f;
    private const float Margin = 0.1f;

    private readonly float[] _height;
    private readonly bool[] _walkable;
    private readonly int[] _linkStart;
    private readonly int[] _linkTo;
    private readonly float[] _linkCost;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heap;
    private readonly float[] _heapKey;
    private int _heapCount;
    private int _search;

    public NavGrid(ArenaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        Origin = new Vector2(-ArenaLayout.HalfSize, -ArenaLayout.HalfSize);
        Columns = (int)MathF.Ceiling(ArenaLayout.HalfSize * 2f / CellSize);
        Rows = Columns;
        var count = Columns * Rows;
        _height = new float[count];
        _walkable = new bool[count];
        _cost = new float[count];
        _parent = new int[count];
        _seen = new int[count];
        _closed = new int[count];
        _heap = new int[count * 8];
        _heapKey = new float[count * 8];
        for (var i = 0; i < count; i++)
            Survey(layout, i);
        var links = new List<(int From, int To, float Cost)>();
        for (var i = 0; i < count; i++)
            FindLinks(i, links);
        foreach (var pad in layout.Pads)
            LinkPad(pad, links);
        links.Sort((a, b) => a.From.CompareTo(b.From));
        _linkStart = new int[count + 1];
        _linkTo = new int[links.Count];
        _linkCost = new float[links.Count];
        for (var i = 0; i < links.Count; i++)
        {
            _linkStart[links[i].From + 1]++;
            _linkTo[i] = links[i].To;
            _linkCost[i] = links[i].Cost;
        }
        for (var i = 0; i < count; i++)
            _linkStart[i + 1] += _linkStart[i];
    }

    public int Columns { get; }

    public int Rows { get; }

    public Vector2 Origin { get; }

    public int CellCount => Columns * Rows;

    public bool IsWalkable(int cell) => cell >= 0 && cell < CellCount && _walkable[cell];

    public float HeightOf(int cell) => _height[cell];

    public int CellAt(Vector3 point)
    {
        var c = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        var r = (int)MathF.Floor((point.Z - Origin.Y) / CellSize);
        return c < 0 || r < 0 || c >= Columns || r >= Rows ? -1 : (r * Columns) + c;
    }

    /// <summary>The middle of a cell, on its surface.</summary>
    public Vector3 CentreOf(int cell)
    {
        var c = cell % Columns;
        var r = cell / Columns;
        return new Vector3(Origin.X + ((c + 0.5f) * CellSize), _height[cell], Origin.Y + ((r + 0.5f) * CellSize));
    }

    /// <summary>The walkable cell nearest <paramref name="point"/> on the surface it stands nearest to, or −1.</summary>
    public int NearestWalkable(Vector3 point)
    {
        var start = CellAt(point);
        if (start >= 0 && _walkable[start] && MathF.Abs(_height[start] - point.Y) < 1.2f)
            return start;
        var c0 = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        var r0 = (int)MathF.Floor((point.Z - Origin.Y) / CellSize);
        var best = -1;
        var bestScore = float.MaxValue;
        for (var ring = 0; ring < 8; ring++)
        {
            for (var dr = -ring; dr <= ring; dr++)
            {
                for (var dc = -ring; dc <= ring; dc++)
                {
                    if (Math.Max(Math.Abs(dr), Math.Abs(dc)) != ring)
                        continue;
                    var c = c0 + dc;
                    var r = r0 + dr;
                    if (c < 0 || r < 0 || c >= Columns || r >= Rows)
                        continue;
                    var cell = (r * Columns) + c;
                    if (!_walkable[cell])
                        continue;
                    var score = Vector3.DistanceSquared(CentreOf(cell), point);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = cell;
                    }
                }
            }
            if (best >= 0)
                return best;
        }
        return -1;
    }

    /// <summary>
    /// The cheapest way from <paramref name="from"/> to <paramref name="to"/> as points to walk
    /// through (the last is the goal's cell), into <paramref name="path"/>; false when there is none.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        var start = NearestWalkable(from);
        var goal = NearestWalkable(to);
        if (start < 0 || goal < 0)
            return false;
        if (start == goal)
        {
            path.Add(CentreOf(goal));
            return true;
        }
        _search++;
        _heapCount = 0;
        _cost[start] = 0f;
        _parent[start] = -1;
        _seen[start] = _search;
        Push(start, Estimate(start, goal));
        while (_heapCount > 0)
        {
            var cell = Pop();
            if (_closed[cell] == _search)
                continue;
            _closed[cell] = _search;
            if (cell == goal)
                break;
            for (var l = _linkStart[cell]; l < _linkStart[cell + 1]; l++)
            {
                var next = _linkTo[l];
                if (_closed[next] == _search)
                    continue;
                var cost = _cost[cell] + _linkCost[l];
                if (_seen[next] == _search && cost >= _cost[next])
                    continue;
                _seen[next] = _search;
                _cost[next] = cost;
                _parent[next] = cell;
                if (_heapCount < _heap.Length)
                    Push(next, cost + Estimate(next, goal));
            }
        }
        if (_closed[goal] != _search)
            return false;
        for (var cell = goal; cell != start; cell = _parent[cell])
            path.Add(CentreOf(cell));
        path.Reverse();
        Straighten(CentreOf(start), path);
        return true;
    }

    private const int Lookahead = 8;

    // Drops the corners a body can walk straight past, so a path on the grid's eight directions
    // becomes a few straight legs; a leg never crosses a blocked cell or a change of height, so
    // pads and drops keep their points. Done in place.
    private void Straighten(Vector3 from, List<Vector3> path)
    {
        var kept = 0;
        var anchor = from;
        var i = 0;
        while (i < path.Count)
        {
            var far = Math.Min(path.Count - 1, i + Lookahead);
            while (far > i && !IsStraight(anchor, path[far]))
                far--;
            anchor = path[far];
            path[kept++] = anchor;
            i = far + 1;
        }
        path.RemoveRange(kept, path.Count - kept);
    }

    private bool IsStraight(Vector3 a, Vector3 b)
    {
        var flat = new Vector2(b.X - a.X, b.Z - a.Z);
        var samples = (int)MathF.Ceiling(flat.Length() / (CellSize * 0.5f));
        for (var k = 1; k < samples; k++)
        {
            var t = (float)k / samples;
            var cell = CellAt(new Vector3(a.X + (flat.X * t), 0f, a.Z + (flat.Y * t)));
            if (cell < 0 || !_walkable[cell] || MathF.Abs(_height[cell] - a.Y) > 0.01f)
                return false;
        }
        return MathF.Abs(b.Y - a.Y) < 0.01f;
    }

    private float Estimate(int a, int b)
    {
        var dc = Math.Abs((a % Columns) - (b % Columns));
        var dr = Math.Abs((a / Columns) - (b / Columns));
        return (Math.Max(dc, dr) + (0.41421356f * Math.Min(dc, dr))) * CellSize;
    }

    private void Push(int cell, float key)
    {
        var i = _heapCount++;
        _heap[i] = cell;
        _heapKey[i] = key;
        while (i > 0)
        {
            var up = (i - 1) / 2;
            if (_heapKey[up] <= _heapKey[i])
                break;
            (_heap[up], _heap[i]) = (_heap[i], _heap[up]);
            (_heapKey[up], _heapKey[i]) = (_heapKey[i], _heapKey[up]);
            i = up;
        }
    }

    private int Pop()
    {
        var top = _heap[0];
        _heapCount--;
        _heap[0] = _heap[_heapCount];
        _heapKey[0] = _heapKey[_heapCount];
        var i = 0;
        while (true)
        {
            var l = (2 * i) + 1;
            if (l >= _heapCount)
                break;
            var m = l + 1 < _heapCount && _heapKey[l + 1] < _heapKey[l] ? l + 1 : l;
            if (_heapKey[i] <= _heapKey[m])
                break;
            (_heap[m], _heap[i]) = (_heap[i], _heap[m]);
            (_heapKey[m], _heapKey[i]) = (_heapKey[i], _heapKey[m]);
            i = m;
        }
        return top;
    }

    // The surface is the top of the highest solid under the cell's middle; the cell is walkable
    // when a body standing there, with a little room to spare, overlaps no solid above that surface.
    private void Survey(ArenaLayout layout, int cell)
    {
        var c = cell % Columns;
        var r = cell / Columns;
        var x = Origin.X + ((c + 0.5f) * CellSize);
        var z = Origin.Y + ((r + 0.5f) * CellSize);
        var top = float.NegativeInfinity;
        foreach (var solid in layout.Solids)
        {
            var box = solid.Box;
            if (x > box.Min.X && x < box.Max.X && z > box.Min.Z && z < box.Max.Z)
                top = MathF.Max(top, box.Max.Y);
        }
        _height[cell] = float.IsNegativeInfinity(top) ? 0f : top;
        if (float.IsNegativeInfinity(top))
            return;
        var reach = FighterState.Radius + Margin;
        var body = new SimBox(new Vector3(x - reach, top + 0.05f, z - reach), new Vector3(x + reach, top + FighterState.Height, z + reach));
        foreach (var solid in layout.Solids)
        {
            if (solid.Box.Overlaps(body))
                return;
        }
        _walkable[cell] = true;
    }

    private void FindLinks(int cell, List<(int, int, float)> links)
    {
        if (!_walkable[cell])
            return;
        var c = cell % Columns;
        var r = cell / Columns;
        for (var dr = -1; dr <= 1; dr++)
        {
            for (var dc = -1; dc <= 1; dc++)
            {
                if (dr == 0 && dc == 0)
                    continue;
                var next = Index(c + dc, r + dr);
                if (next < 0 || !_walkable[next] || _height[next] > _height[cell] + StepUp)
                    continue;
                // No cutting a corner past a blocked cell.
                if (dr != 0 && dc != 0 && (!Walkable(c + dc, r) || !Walkable(c, r + dr)))
                    continue;
                var length = (dr != 0 && dc != 0 ? 1.41421356f : 1f) * CellSize;
                links.Add((cell, next, length + MathF.Max(0f, _height[cell] - _height[next])));
            }
        }
        // Off an edge: the cell just past it is blocked by the side of what we stand on, so the
        // landing is a few cells on.
        ReadOnlySpan<(int, int)> straight = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        foreach (var (dc, dr) in straight)
        {
            var near = Index(c + dc, r + dr);
            if (near < 0 || (_walkable[near] && _height[near] > _height[cell] - StepUp))
                continue;
            for (var far = 2; far <= 3; far++)
            {
                var land = Index(c + (dc * far), r + (dr * far));
                if (land >= 0 && _walkable[land] && _height[land] < _height[cell] - StepUp)
                {
                    links.Add((cell, land, (far * CellSize) + (_height[cell] - _height[land])));
                    break;
                }
            }
        }
    }

    private void LinkPad(ArenaPad pad, List<(int, int, float)> links)
    {
        var from = CellAt(pad.Centre);
        if (from < 0 || !_walkable[from])
            return;
        // The pad throws about four metres up: it reaches any top within a few metres that is
        // higher than a step and lower than that.
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var cell = 0; cell < CellCount; cell++)
        {
            if (!_walkable[cell] || _height[cell] <= _height[from] + StepUp || _height[cell] > _height[from] + (pad.Force * pad.Force / 40f) - 0.8f)
                continue;
            var centre = CentreOf(cell);
            var d = Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(pad.Centre.X, pad.Centre.Z));
            // Land a little inside the top, not on its lip.
            if (d < 3f || d > 4.5f || d >= bestDistance)
                continue;
            best = cell;
            bestDistance = d;
        }
        if (best >= 0)
            links.Add((from, best, bestDistance + 1f));
    }

    private bool Walkable(int c, int r) => Index(c, r) is var i && i >= 0 && _walkable[i];

    private int Index(int c, int r) => c < 0 || r < 0 || c >= Columns || r >= Rows ? -1 : (r * Columns) + c;
}
