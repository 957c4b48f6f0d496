/*
 * Compares the references between the built assemblies with LayerRules, and checks that the rules
 * do report a breach. Built loads each assembly that the rules name from the test output folder
 * and lists what it references. The planted tests add a false use or a false assembly to that real
 * list in memory, so they expect exactly one line only while the real assemblies keep the rules.
 */
using System.Reflection;

namespace Vexa.Architecture.Tests;

public sealed class LayerDirectionTests
{
    /// <summary>Our assemblies as built, each with the assemblies its compiled code really uses.</summary>
    private static List<(string Name, IEnumerable<string> Uses)> Built()
    {
        var folder = AppContext.BaseDirectory;
        var built = new List<(string, IEnumerable<string>)>();
        // The names come from the rules, so an assembly they do not know is never loaded here; the
        // folder search in the test further down finds those.
        foreach (var name in LayerRules.Allowed.Keys)
        {
            var path = Path.Combine(folder, name + ".dll");
            // A layer that was not built fails with its path instead of being passed over
            // unchecked.
            Assert.True(File.Exists(path), "not built beside the tests: " + path);
            var uses = AssemblyName.GetAssemblyName(path) is { } assemblyName
                ? Assembly.Load(assemblyName).GetReferencedAssemblies().Select(r => r.Name ?? string.Empty).ToList()
                : [];
            built.Add((name, uses));
        }
        return built;
    }

    [Fact]
    public void The_built_assemblies_use_only_the_layers_below_them()
    {
        var violations = LayerRules.Violations(Built());

        Assert.True(violations.Count == 0, "layer rules broken:\n" + string.Join('\n', violations));
    }

    [Fact]
    public void Every_assembly_of_ours_beside_the_tests_has_a_place_in_the_rules()
    {
        // Searches the folder rather than the rules, so a new assembly fails until it is given a
        // place. Test assemblies are left out by their ending, this one among them.
        var ours = Directory.GetFiles(AppContext.BaseDirectory, "Vexa.*.dll")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n is not null && !n.EndsWith(".Tests", StringComparison.Ordinal))
            .Select(n => n!)
            .ToList();

        var unplaced = ours.Where(n => !LayerRules.Allowed.ContainsKey(n)).ToList();
        Assert.True(unplaced.Count == 0, "no place in the layer rules: " + string.Join(", ", unplaced));
    }

    /// <summary>
    /// Outside packages are held to the rules as well: Raylib-cs is refused to Vexa.Game and Npgsql
    /// to Vexa.MatchServer.
    /// </summary>
    public static TheoryData<string, string, string> PlantedViolations => new()
    {
        // user, planted use, the line the rules must report
        { "Vexa.Engine", "Vexa.Template", "Vexa.Engine -> Vexa.Template" },
        { "Vexa.Engine", "Vexa.Game", "Vexa.Engine -> Vexa.Game" },
        { "Vexa.Template", "Vexa.Game", "Vexa.Template -> Vexa.Game" },
        { "Vexa.Game", "Vexa.Desktop", "Vexa.Game -> Vexa.Desktop" },
        { "Vexa.Game", "Vexa.AccountService", "Vexa.Game -> Vexa.AccountService" },
        { "Vexa.AccountService", "Vexa.Engine", "Vexa.AccountService -> Vexa.Engine" },
        { "Vexa.Protocol", "Vexa.Engine", "Vexa.Protocol -> Vexa.Engine" },
        { "Vexa.Game", "Raylib-cs", "Vexa.Game -> Raylib-cs" },
        { "Vexa.MatchServer", "Vexa.AccountService", "Vexa.MatchServer -> Vexa.AccountService" },
        { "Vexa.MatchServer", "Raylib-cs", "Vexa.MatchServer -> Raylib-cs" },
        { "Vexa.Engine", "Raylib-cs", "Vexa.Engine -> Raylib-cs" },
        { "Vexa.MatchServer", "Vexa.Game", "Vexa.MatchServer -> Vexa.Game" },
        { "Vexa.MatchServer", "Vexa.Template", "Vexa.MatchServer -> Vexa.Template" },
        { "Vexa.MatchServer", "Vexa.Engine", "Vexa.MatchServer -> Vexa.Engine" },
        { "Vexa.MatchServer", "Npgsql", "Vexa.MatchServer -> Npgsql" },
        { "Vexa.Match", "Vexa.Engine", "Vexa.Match -> Vexa.Engine" },
        { "Vexa.Match", "Vexa.Template", "Vexa.Match -> Vexa.Template" },
        { "Vexa.Match", "Vexa.Game", "Vexa.Match -> Vexa.Game" },
        { "Vexa.Match", "LiteNetLib", "Vexa.Match -> LiteNetLib" },
        { "Vexa.Match", "Raylib-cs", "Vexa.Match -> Raylib-cs" },
        { "Vexa.Protocol", "Vexa.Match", "Vexa.Protocol -> Vexa.Match" },
    };

    [Theory]
    [MemberData(nameof(PlantedViolations))]
    public void A_use_planted_against_the_direction_is_reported(string user, string planted, string expected)
    {
        // Append leaves the list that was read as it is and yields one name more. A user missing
        // from the rules would match nothing, and the test would fail for want of its line.
        var assemblies = Built().Select(a => a.Name == user ? (a.Name, a.Uses.Append(planted)) : a);

        Assert.Equal([expected], LayerRules.Violations(assemblies));
    }

    [Fact]
    public void An_assembly_without_a_place_in_the_rules_is_reported()
    {
        var assemblies = Built().Append(("Vexa.Unplaced", ["Vexa.Engine"]));

        // One line for the assembly itself; its use of Vexa.Engine must not add a second.
        Assert.Equal(["Vexa.Unplaced has no place in the layer rules"], LayerRules.Violations(assemblies));
    }
}
