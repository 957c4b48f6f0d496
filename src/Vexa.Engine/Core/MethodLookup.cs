/*
 * Resolves a method name by walking from the given type up through its base classes, and caches
 * each answer per type and name, a failed search (null) included.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexa.Engine.Core;

/// <summary>Finds a trait's parameterless method by name, public or not, on the type or its bases.</summary>
internal static class MethodLookup
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Cache.GetOrAdd((type, name), static key => Search(key.Type, key.Name));
    }

    private static MethodInfo? Search(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection on a derived type omits its bases' private methods, so each class is searched
        // by itself; the most derived match wins. Stopping before object means "ToString" is found
        // only where a class overrides it.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, binder: null, Type.EmptyTypes, modifiers: null);
            // An open generic method cannot be invoked, so the search moves on to the base type.
            if (method is not null && !method.ContainsGenericParameters)
            {
                return method;
            }
        }
        return null;
    }
}
