namespace Vexa.Architecture.Tests;

/// <summary>
/// Which of our assemblies may use which. Arrows point down only: the window on the game, the game
/// on the template, the template on the engine; the protocol serves the game and the service; the
/// service and its host know nothing of the game or the window. Only the window draws.
/// </summary>
public static class LayerRules
{
    /// <summary>The window library: nothing below the desktop program may touch it, so every flow runs headless.</summary>
    public const string WindowLibrary = "Raylib-cs";

    public static IReadOnlyDictionary<string, string[]> Allowed { get; } = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Vexa.Engine"] = [],
        ["Vexa.Protocol"] = [],
        ["Vexa.Template"] = ["Vexa.Engine"],
        ["Vexa.Game"] = ["Vexa.Template", "Vexa.Engine", "Vexa.Protocol"],
        ["Vexa.AccountService"] = ["Vexa.Protocol"],
        ["Vexa.AccountService.Host"] = ["Vexa.AccountService", "Vexa.Protocol"],
        ["Vexa.MatchServer"] = ["Vexa.Game", "Vexa.Template", "Vexa.Engine", "Vexa.Protocol"],
        ["Vexa.MatchServer.Host"] = ["Vexa.MatchServer", "Vexa.Engine"],
        ["Vexa.Desktop"] = ["Vexa.Game", "Vexa.Template", "Vexa.Engine", "Vexa.Protocol", "Vexa.AccountService", "Vexa.MatchServer"],
    };

    /// <summary>
    /// Every use that breaks the rules, as "user -> used" lines: a use of one of ours that is not on
    /// the user's list, an assembly of ours that has no list at all, and the window library anywhere
    /// but the desktop program.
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
            }
        }
        return found;
    }
}
