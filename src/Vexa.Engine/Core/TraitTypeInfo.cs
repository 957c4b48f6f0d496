using System.Collections.Concurrent;
using System.Reflection;

namespace Vexa.Engine.Core;

/// <summary>
/// What a trait type overrides, looked up once per type, so the frame loop skips traits
/// that have no each-frame or after-frame work instead of making empty virtual calls.
/// </summary>
internal sealed class TraitTypeInfo
{
    private static readonly ConcurrentDictionary<Type, TraitTypeInfo> Cache = new();

    private TraitTypeInfo(Type type)
    {
        HandlesFrame = Overrides(type, "OnFrame");
        HandlesAfterFrame = Overrides(type, "OnAfterFrame");
    }

    public bool HandlesFrame { get; }

    public bool HandlesAfterFrame { get; }

    public bool Handles(TraitHook hook) => hook == TraitHook.Frame ? HandlesFrame : HandlesAfterFrame;

    public static TraitTypeInfo For(Type type) => Cache.GetOrAdd(type, static t => new TraitTypeInfo(t));

    private static bool Overrides(Type type, string hook)
    {
        var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Trait);
    }
}
