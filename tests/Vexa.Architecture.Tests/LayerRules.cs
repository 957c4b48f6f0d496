namespace Vexa.Architecture.Tests;

/// <summary>
/// Which of our assemblies may use which. Arrows point down only: the window on the game, the game
/// on the template, the template on the engine; the match assembly (simulation, rules, loadouts,
/// wire, room) is plain C# that the game, the template and the match server stand on, with the
/// protocol under it; the service and its host know nothing of the game or the window; the match
/// server knows only the match, the protocol and its own libraries. Only the window draws.
/// </summary>
public static class LayerRules
{
    /// <summary>The window library: nothing below the desktop program may touch it, so every flow runs headless.</summary>
    public const string WindowLibrary = "Raylib-cs";

    public static IReadOnlyDictionary<string, string[]> Allowed { get; } = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Vexa.Engine"] = [],
        ["Vexa.Protocol"] = [],
        ["Vexa.Match"] = ["Vexa.Protocol"],
        ["Vexa.Template"] = ["Vexa.Engine", "Vexa.Match"],
        ["Vexa.Game"] = ["Vexa.Template", "Vexa.Engine", "Vexa.Match", "Vexa.Protocol"],
        ["Vexa.AccountService"] = ["Vexa.Protocol"],
        ["Vexa.AccountService.Host"] = ["Vexa.AccountService", "Vexa.Protocol"],
        ["Vexa.MatchServer"] = ["Vexa.Match", "Vexa.Protocol"],
        // The program reads the operator's settings files and writes its console log with the engine's
        // headless settings and log; everything it runs is the library's.
        ["Vexa.MatchServer.Host"] = ["Vexa.MatchServer", "Vexa.Match", "Vexa.Protocol", "Vexa.Engine"],
        ["Vexa.Desktop"] = ["Vexa.Game", "Vexa.Template", "Vexa.Engine", "Vexa.Match", "Vexa.Protocol", "Vexa.MatchServer"],
    };

    /// <summary>
    /// The only libraries outside the framework that these assemblies may use; an assembly not listed
    /// here may use any. The match assembly is plain C#, and the match server carries only its transport.
    /// </summary>
    public static IReadOnlyDictionary<string, string[]> AllowedLibraries { get; } = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Vexa.Match"] = [],
        ["Vexa.MatchServer"] = ["LiteNetLib"],
    };

    /// <summary>The framework's own assemblies, which every assembly may use.</summary>
    public static bool IsFramework(string name) =>
        name is "netstandard" or "mscorlib"
        || name.StartsWith("System", StringComparison.Ordinal)
        || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    /// <summary>
    /// Every use that breaks the rules, as "user -> used" lines: a use of one of ours that is not on
    /// the user's list, an assembly of ours that has no list at all, the window library anywhere
    /// but the desktop program, and a library outside the framework that a closed list leaves out.
    /// </summary>
    public static IReadOnlyList<string> Violations(IEnumerable<(string Name, IEnumerable<string> Uses)> assemblies)
    {
        var found = new List<string>();
        foreach (var (name, uses) in assemblies)
        {
            if (!Allowed.TryGetValue(name, out var allowed))
            {
                found.Add(name + " has no place in the layer rules");
                continue;
            }
            foreach (var used in uses)
            {
                var ours = used.StartsWith("Vexa.", StringComparison.Ordinal);
                if (ours && !allowed.Contains(used, StringComparer.Ordinal))
                {
                    found.Add(name + " -> " + used);
                }
                else if (used == WindowLibrary && name != "Vexa.Desktop")
                {
                    found.Add(name + " -> " + used);
                }
                else if (!ours && !IsFramework(used) && AllowedLibraries.TryGetValue(name, out var libraries) && !libraries.Contains(used, StringComparer.Ordinal))
                {
                    found.Add(name + " -> " + used);
                }
            }
        }
        return found;
    }
}
