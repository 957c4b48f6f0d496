namespace Vexa.Architecture.Tests;

/// <summary>
/// The order of the game's namespaces, bottom first. A namespace may use its own level and the
/// levels below it, never one above: the kit and the account service's client and settings under
/// everything, then the player data, the sign-in screens, the ads, the shop, the community, the
/// clans and the friends and parties, the match, and the scenes on top, which put the rest together. A level's own
/// sub-namespaces (Account.Hosting, Community.Windows, Match.Play, ...) may use each other, but not
/// in a loop.
/// </summary>
public static class GameNamespaceRules
{
    public const string Root = "Vexa.Game";

    public static IReadOnlyList<string> Order { get; } =
    [
        "Vexa.Game.Ui.Kit",
        "Vexa.Game.Setup",
        "Vexa.Game.Account.Service",
        "Vexa.Game.Data",
        "Vexa.Game.Account",
        "Vexa.Game.Ads",
        "Vexa.Game.Shop",
        "Vexa.Game.Community",
        "Vexa.Game.Clans",
        "Vexa.Game.Social",
        "Vexa.Game.Match",
        "Vexa.Game.Scenes",
    ];

    /// <summary>
    /// Uses against the order that are known and waiting to be cut, each by the two types that make
    /// it, never a whole namespace. None is left; a use that has to wait for its cut is written here.
    /// </summary>
    public static IReadOnlyList<string> KnownExceptions { get; } = [];

    /// <summary>The level of the order <paramref name="name"/> belongs to: the longest entry that is it or holds it; -1 for none.</summary>
    public static int LevelOf(string name)
    {
        var level = -1;
        var longest = -1;
        for (var i = 0; i < Order.Count; i++)
        {
            var entry = Order[i];
            var holds = name == entry || name.StartsWith(entry + ".", StringComparison.Ordinal);
            if (holds && entry.Length > longest)
            {
                level = i;
                longest = entry.Length;
            }
        }
        return level;
    }

    /// <summary>
    /// Every use against the order, one line per pair of namespaces ("user -> used"), with the pairs
    /// of types behind it; a namespace outside the order is one line of its own. The known
    /// exceptions are left out.
    /// </summary>
    public static IReadOnlyList<NamespaceViolation> Violations(IEnumerable<NamespaceUse> uses) => Violations(uses, KnownExceptions);

    /// <summary>As <see cref="Violations(IEnumerable{NamespaceUse})"/>, with <paramref name="exceptions"/> left out instead of the known ones.</summary>
    public static IReadOnlyList<NamespaceViolation> Violations(IEnumerable<NamespaceUse> uses, IReadOnlyList<string> exceptions)
    {
        var unplaced = new SortedSet<string>(StringComparer.Ordinal);
        var upward = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var use in uses)
        {
            var userLevel = LevelOf(use.User);
            var usedLevel = LevelOf(use.Used);
            if (userLevel < 0)
            {
                unplaced.Add(use.User);
            }
            if (usedLevel < 0)
            {
                unplaced.Add(use.Used);
            }
            if (userLevel < 0 || usedLevel < 0 || usedLevel <= userLevel || exceptions.Contains(use.Detail, StringComparer.Ordinal))
            {
                continue;
            }
            var pair = use.User + " -> " + use.Used;
            if (!upward.TryGetValue(pair, out var details))
            {
                upward[pair] = details = new SortedSet<string>(StringComparer.Ordinal);
            }
            details.Add(use.Detail);
        }
        return
        [
            .. unplaced.Select(n => new NamespaceViolation(n + " has no place in the game's namespace order", [])),
            .. upward.Select(p => new NamespaceViolation(p.Key, [.. p.Value])),
        ];
    }

    /// <summary>
    /// Every loop among the sub-namespaces of one level, as "A -> B -> A" with the namespaces of the
    /// loop in order from the first by name. Loops across levels are uses against the order already.
    /// </summary>
    public static IReadOnlyList<string> Loops(IEnumerable<NamespaceUse> uses) => Loops(uses, KnownExceptions);

    /// <summary>As <see cref="Loops(IEnumerable{NamespaceUse})"/>, with <paramref name="exceptions"/> left out instead of the known ones.</summary>
    public static IReadOnlyList<string> Loops(IEnumerable<NamespaceUse> uses, IReadOnlyList<string> exceptions)
    {
        var edges = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var use in uses)
        {
            var level = LevelOf(use.User);
            if (level < 0 || level != LevelOf(use.Used) || exceptions.Contains(use.Detail, StringComparer.Ordinal))
            {
                continue;
            }
            if (!edges.TryGetValue(use.User, out var targets))
            {
                edges[use.User] = targets = new SortedSet<string>(StringComparer.Ordinal);
            }
            targets.Add(use.Used);
        }
        var loops = new List<string>();
        foreach (var group in Tangles(edges))
        {
            loops.Add(string.Join(" -> ", PathAround(group, edges)));
        }
        return loops;
    }

    /// <summary>The groups of two or more namespaces that all reach each other, each sorted by name.</summary>
    private static List<SortedSet<string>> Tangles(SortedDictionary<string, SortedSet<string>> edges)
    {
        var nodes = new SortedSet<string>(edges.Keys.Concat(edges.Values.SelectMany(v => v)), StringComparer.Ordinal);
        var reach = nodes.ToDictionary(n => n, n => Reachable(n, edges), StringComparer.Ordinal);
        var groups = new List<SortedSet<string>>();
        var placed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            if (placed.Contains(node))
            {
                continue;
            }
            var group = new SortedSet<string>(nodes.Where(other => other == node || (reach[node].Contains(other) && reach[other].Contains(node))), StringComparer.Ordinal);
            placed.UnionWith(group);
            if (group.Count > 1)
            {
                groups.Add(group);
            }
        }
        return groups;
    }

    private static HashSet<string> Reachable(string from, SortedDictionary<string, SortedSet<string>> edges)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var next = new Stack<string>([from]);
        while (next.TryPop(out var at))
        {
            foreach (var target in edges.GetValueOrDefault(at) ?? [])
            {
                if (seen.Add(target))
                {
                    next.Push(target);
                }
            }
        }
        return seen;
    }

    /// <summary>A shortest way from the group's first namespace back to itself, staying in the group.</summary>
    private static List<string> PathAround(SortedSet<string> group, SortedDictionary<string, SortedSet<string>> edges)
    {
        var start = group.Min!;
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>([start]);
        while (queue.TryDequeue(out var at))
        {
            foreach (var target in edges.GetValueOrDefault(at) ?? [])
            {
                if (!group.Contains(target))
                {
                    continue;
                }
                if (target == start)
                {
                    var path = new List<string> { start };
                    for (var back = at; back != start; back = cameFrom[back])
                    {
                        path.Insert(1, back);
                    }
                    path.Add(start);
                    return path;
                }
                if (cameFrom.TryAdd(target, at))
                {
                    queue.Enqueue(target);
                }
            }
        }
        return [start];
    }
}

/// <summary>One line of the report and the pairs of types behind it.</summary>
public sealed record NamespaceViolation(string Line, IReadOnlyList<string> Details)
{
    public override string ToString() => Details.Count == 0 ? Line : Line + "\n    " + string.Join("\n    ", Details);
}
