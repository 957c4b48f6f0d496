using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Vexa.Architecture.Tests;

/// <summary>
/// Finds process-wide state that can change: a static field that is neither a constant nor
/// read-only of a type that cannot change, a static auto-property with a setter, a static event,
/// or a read-only static whose type cannot change but whose value reaches something that can (a
/// delegate over a captured variable or a changeable object, a frozen collection of such). Such
/// state is shared by every world and every test running side by side, which is what the world's
/// services exist to avoid.
/// </summary>
internal static class StaticStateRule
{
    private const BindingFlags DeclaredStatics =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// "Namespace.Type.member: why" for every mutable static of <paramref name="types"/> that
    /// <paramref name="allowed"/> does not name member by member, and the allowed names that
    /// matched nothing, so the list cannot go stale. A whole-type entry ("Namespace.Type.*") allows
    /// nothing: a static added to that type later would pass unseen; it is reported with the rest.
    /// </summary>
    public static (IReadOnlyList<string> Violations, IReadOnlyList<string> Unused) Check(IEnumerable<Type> types, IEnumerable<string> allowed)
    {
        var all = allowed.ToHashSet(StringComparer.Ordinal);
        var unused = new HashSet<string>(all, StringComparer.Ordinal);
        var found = new List<string>();
        foreach (var wholeType in all.Where(a => a.EndsWith(".*", StringComparison.Ordinal)))
        {
            found.Add(wholeType + ": a whole type cannot be allowed; name each of its statics");
            unused.Remove(wholeType);
        }
        foreach (var type in types)
        {
            if (IsCompilerGenerated(type))
            {
                // Lambda caches and fixed-size array data: the compiler's own, written once.
                continue;
            }
            foreach (var (member, why) in MutableStatics(type))
            {
                var key = NameOf(type) + "." + member;
                if (all.Contains(key))
                {
                    unused.Remove(key);
                    continue;
                }
                found.Add(key + ": " + why);
            }
        }
        found.Sort(StringComparer.Ordinal);
        return (found, unused.Order(StringComparer.Ordinal).ToList());
    }

    /// <summary>The types of <paramref name="assembly"/>, nested ones included, even when some fail to load.</summary>
    public static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    public static string NameOf(Type type) =>
        (type.FullName ?? type.Name).Replace('+', '.');

    private static IEnumerable<(string Member, string Why)> MutableStatics(Type type)
    {
        // A field-like event keeps its handlers in a field of its own name; one with its own
        // add and remove (handing the handlers to the world) has none.
        var events = type.GetEvents(DeclaredStatics)
            .Select(e => e.Name)
            .ToHashSet(StringComparer.Ordinal);

        foreach (var field in type.GetFields(DeclaredStatics))
        {
            if (field.IsLiteral)
            {
                continue;
            }
            if (events.Contains(field.Name))
            {
                yield return (field.Name, "static event");
                continue;
            }
            var property = AutoPropertyOf(type, field);
            if (property is not null)
            {
                if (property.SetMethod is not null)
                {
                    yield return (property.Name, "static property with a setter");
                }
                else if (!field.IsInitOnly)
                {
                    // A getter-only property over the `field` keyword, assigned in its own getter.
                    yield return (property.Name, "static property written by its getter");
                }
                else if (!IsImmutable(field.FieldType))
                {
                    yield return (property.Name, $"static property of changeable type {field.FieldType.Name}");
                }
                else if (ReachesChangeable(type, field) is { } reached)
                {
                    yield return (property.Name, $"read-only static property {reached}");
                }
                continue;
            }
            if (field.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                continue;
            }
            if (!field.IsInitOnly)
            {
                yield return (field.Name, "static field that is not read-only");
            }
            else if (!IsImmutable(field.FieldType))
            {
                yield return (field.Name, $"read-only static field of changeable type {field.FieldType.Name}");
            }
            else if (ReachesChangeable(type, field) is { } reached)
            {
                yield return (field.Name, $"read-only static {reached}");
            }
        }
    }

    /// <summary>
    /// What changeable state the value of a read-only static of an unchangeable type reaches, as
    /// "delegate over changeable state (count)", or null. Only the value tells: a Func&lt;int&gt; over a
    /// captured counter and one over nothing have the same type. Reading the value runs the type's
    /// static initialiser, as the program itself would.
    /// </summary>
    private static string? ReachesChangeable(Type type, FieldInfo field)
    {
        if (type.ContainsGenericParameters || !MayHoldReferences(field.FieldType))
        {
            return null;
        }
        object? value;
        try
        {
            value = field.GetValue(null);
        }
        catch (TargetInvocationException)
        {
            // A static initialiser that fails is a fault of its own, which that type's tests meet.
            return null;
        }
        catch (TypeInitializationException)
        {
            return null;
        }
        var what = Changeable(value, new HashSet<object>(ReferenceEqualityComparer.Instance), 0);
        if (what is null)
        {
            return null;
        }
        var kind = typeof(Delegate).IsAssignableFrom(field.FieldType) ? "delegate"
            : field.FieldType != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(field.FieldType) ? "collection"
            : "value";
        return kind == "delegate" ? kind + " " + what : kind + " holding " + what;
    }

    private static bool MayHoldReferences(Type type) =>
        !(type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsFunctionPointer || type == typeof(string) || type == typeof(decimal) ||
          type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid));

    // Deep enough for a collection of records of delegates; a value graph deeper than that is no constant.
    private const int MostDepth = 6;

    /// <summary>The first changeable thing <paramref name="value"/> reaches, described, or null.</summary>
    private static string? Changeable(object? value, HashSet<object> seen, int depth)
    {
        if (value is null || value is string || value.GetType().IsPrimitive || value.GetType().IsEnum)
        {
            return null;
        }
        if (depth > MostDepth)
        {
            return $"a value graph deeper than {MostDepth}";
        }
        if (!value.GetType().IsValueType && !seen.Add(value))
        {
            return null;
        }
        if (value is Delegate callable)
        {
            foreach (var single in callable.GetInvocationList())
            {
                if (single.Target is { } target && ChangeableTarget(target, seen, depth) is { } what)
                {
                    return what;
                }
            }
            return null;
        }
        var type = value.GetType();
        // A frozen collection is made of a private subclass picked for its items; the public base tells what it is.
        if (ImmutableCollectionBase(type) is not null && value is System.Collections.IEnumerable items)
        {
            foreach (var item in ItemsOf(items))
            {
                if (Changeable(item, seen, depth + 1) is { } what)
                {
                    return what;
                }
            }
            return null;
        }
        if (!IsImmutable(type))
        {
            return $"an item of changeable type {type.Name}";
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            return Changeable(type.GetProperty("Key")!.GetValue(value), seen, depth + 1)
                ?? Changeable(type.GetProperty("Value")!.GetValue(value), seen, depth + 1);
        }
        if (!IsOurs(type))
        {
            return null;
        }
        foreach (var field in InstanceFields(type))
        {
            if (Changeable(field.GetValue(value), seen, depth + 1) is { } what)
            {
                return what;
            }
        }
        return null;
    }

    private static Type? ImmutableCollectionBase(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && ImmutableGenerics.Contains(t.GetGenericTypeDefinition()) && t.GetGenericTypeDefinition() != typeof(Nullable<>))
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// A delegate's target: a closure's captured variables can be written by any code that captured
    /// them, whatever their type, so a closure of ours with any is changeable; another object is
    /// judged as a value. A library's own closure (the logging source generator's callbacks) is the
    /// library's to keep; we can only see what it captured, never whether it writes it.
    /// </summary>
    private static string? ChangeableTarget(object target, HashSet<object> seen, int depth)
    {
        var type = target.GetType();
        if (!IsCompilerGenerated(type))
        {
            return IsImmutable(type) ? Changeable(target, seen, depth + 1) : $"over changeable state ({type.Name})";
        }
        if (!IsOurs(type))
        {
            return null;
        }
        var captured = InstanceFields(type).ToList();
        if (captured.Count > 0)
        {
            return "over changeable state (" + string.Join(", ", captured.Select(f => f.Name)) + ")";
        }
        return null;
    }

    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return field;
            }
        }
    }

    private static IEnumerable<object?> ItemsOf(System.Collections.IEnumerable items)
    {
        var list = new List<object?>();
        try
        {
            foreach (var item in items)
            {
                list.Add(item);
            }
        }
        catch (InvalidOperationException)
        {
            // A default ImmutableArray has no items to walk.
        }
        return list;
    }

    private static PropertyInfo? AutoPropertyOf(Type type, FieldInfo field)
    {
        // The compiler names the backing field of property P "<P>k__BackingField".
        const string suffix = ">k__BackingField";
        if (!field.Name.StartsWith('<') || !field.Name.EndsWith(suffix, StringComparison.Ordinal))
        {
            return null;
        }
        var name = field.Name[1..^suffix.Length];
        return type.GetProperty(name, DeclaredStatics);
    }

    private static bool IsCompilerGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<'))
            {
                return true;
            }
        }
        return false;
    }

    private static readonly Type[] ImmutableTypes =
    [
        typeof(string), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan),
        typeof(Guid), typeof(Type), typeof(Regex), typeof(CompositeFormat), typeof(Uri),
        typeof(Version), typeof(object), typeof(Lock), typeof(System.Text.Json.JsonEncodedText),
    ];

    // Made read-only by their constructors; only a clone can be changed.
    private static readonly Type[] ImmutableBases = [typeof(Encoding), typeof(DecoderFallback), typeof(EncoderFallback)];

    private static readonly Type[] ImmutableGenerics =
    [
        typeof(Nullable<>), typeof(FrozenSet<>), typeof(FrozenDictionary<,>), typeof(ImmutableArray<>),
        typeof(ImmutableList<>), typeof(ImmutableHashSet<>), typeof(ImmutableDictionary<,>),
    ];

    private static readonly ConcurrentDictionary<Type, bool> Judged = new();

    /// <summary>
    /// Whether a value of <paramref name="type"/> can change after it is made: primitives, text,
    /// enums, delegates, the frozen and immutable collections, and our own types whose instance
    /// fields are all read-only and of such types. A plain object cannot change either (locks).
    /// </summary>
    internal static bool IsImmutable(Type type) => IsImmutable(type, []);

    private static bool IsImmutable(Type type, HashSet<Type> seen)
    {
        if (Judged.TryGetValue(type, out var known))
        {
            return known;
        }
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsFunctionPointer ||
            ImmutableTypes.Contains(type) || typeof(Delegate).IsAssignableFrom(type) ||
            ImmutableBases.Any(b => b.IsAssignableFrom(type)))
        {
            return true;
        }
        if (type.IsArray || type.IsInterface || type.IsGenericParameter)
        {
            return false;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (ImmutableGenerics.Contains(definition))
            {
                return type.GetGenericArguments().All(a => IsImmutable(a, seen));
            }
        }
        // A struct held in a read-only field cannot be changed in place, whatever its own fields
        // say, so only what its fields point to matters. A class must have read-only fields, and
        // be ours and sealed: a subclass, or a foreign type's later version, could add state.
        if (!type.IsValueType && (!IsOurs(type) || !type.IsSealed))
        {
            return false;
        }
        if (!seen.Add(type))
        {
            return true;
        }
        var answer = true;
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((!type.IsValueType && !field.IsInitOnly) || !IsImmutable(field.FieldType, seen))
                {
                    answer = false;
                }
            }
        }
        Judged[type] = answer;
        return answer;
    }

    private static bool IsOurs(Type type) =>
        type.Assembly.GetName().Name?.StartsWith("Vexa.", StringComparison.Ordinal) == true;
}
