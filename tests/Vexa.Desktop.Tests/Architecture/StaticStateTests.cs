/*
 * Checks the desktop program and the Vexa assemblies it refers to, directly or through one
 * another, for mutable statics. The set is found by walking assembly references from the program,
 * so a newly referenced library joins the check without being listed. The allow list is empty
 * here, so whatever the rule reports fails the test.
 */
using System.Reflection;

namespace Vexa.Desktop.Tests.Architecture;

public sealed class StaticStateTests
{
    /// <summary>Our assemblies: the desktop program and every Vexa assembly it reaches.</summary>
    private static IReadOnlyList<Assembly> OurAssemblies()
    {
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(typeof(Vexa.Desktop.Startup.DesktopServices).Assembly);
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            var name = assembly.GetName().Name!;
            // Two assemblies can push the same reference before it is first popped, so the check
            // at the push is not enough; this one also ends reference loops.
            if (!found.TryAdd(name, assembly))
            {
                continue;
            }
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name?.StartsWith("Vexa.", StringComparison.Ordinal) == true && !found.ContainsKey(reference.Name))
                {
                    pending.Push(Assembly.Load(reference));
                }
            }
        }
        return found.Values.OrderBy(a => a.GetName().Name, StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void Our_assemblies_hold_no_mutable_static_state_beyond_the_allow_list()
    {
        var assemblies = OurAssemblies();
        var violations = StaticStateRule.Violations(assemblies.SelectMany(StaticStateRule.TypesOf), ProcessWideState.Allowed);

        Assert.True(violations.Count == 0,
            $"Mutable statics in {string.Join(", ", assemblies.Select(a => a.GetName().Name))}:\n" + string.Join("\n", violations));
    }
}
