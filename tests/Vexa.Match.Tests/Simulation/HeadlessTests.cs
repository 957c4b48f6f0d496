/*
 * Uses reflection to keep the simulation fit to run without a window: it walks the fields and
 * methods of the types in MatchSimulation's namespace and collects offenders as text. Named takes
 * compound types apart, so an engine type is also found inside a list or an array.
 */
using System.Reflection;
using Vexa.Match.Simulation;

namespace Vexa.Match.Tests.Simulation;

public sealed class HeadlessTests
{
    /// <summary>
    /// Yields the parts before the whole. A dictionary from string to Foo[] gives string, Foo,
    /// Foo[] and then the dictionary itself.
    /// </summary>
    private static IEnumerable<Type> Named(Type type)
    {
        if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
            {
                foreach (var inner in Named(argument))
                    yield return inner;
            }
        }
        // True for arrays, pointers and by-reference parameters, so ref and out arguments are
        // unwrapped as well.
        if (type.HasElementType)
        {
            foreach (var inner in Named(type.GetElementType()!))
                yield return inner;
        }
        yield return type;
    }

    // A server ticks the match without a window or a scene: nothing the simulation holds, takes or
    // returns may be an engine type, and it keeps no state of its own in statics.
    [Fact]
    public void The_simulation_holds_and_passes_no_engine_type_and_keeps_no_static_state()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var types = typeof(MatchSimulation).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(MatchSimulation).Namespace && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            .ToList();
        // Guards the filter: if it matched nothing, the test would pass without looking at a type.
        Assert.Contains(typeof(BotPilot), types);
        var offending = new List<string>();
        foreach (var type in types)
        {
            var used = new List<(string Where, Type Type)>();
            foreach (var field in type.GetFields(all))
            {
                used.Add((field.Name, field.FieldType));
                // Constants and readonly fields pass, and a static field that can be reassigned
                // does not.
                if (field.IsStatic && !field.IsLiteral && !field.IsInitOnly)
                    offending.Add($"{type.Name}.{field.Name} is static state");
            }
            // Property getters and setters are methods too, so property types are covered here.
            foreach (var method in type.GetMethods(all))
            {
                used.Add((method.Name, method.ReturnType));
                used.AddRange(method.GetParameters().Select(p => (method.Name, p.ParameterType)));
            }
            foreach (var (where, t) in used)
            {
                offending.AddRange(Named(t).Where(n => n.Namespace?.StartsWith("Vexa.Engine", StringComparison.Ordinal) == true)
                    .Select(n => $"{type.Name}.{where} uses {n.FullName}"));
            }
        }
        Assert.Empty(offending);
    }
}
