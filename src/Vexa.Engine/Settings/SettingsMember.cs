/*
 * Uses reflection to find which members of a settings class can be written, and gives fields and
 * properties one way to be read and set. `SettingsMerger` calls `Of` with the target's runtime
 * type, looks a name up in the result, then goes through `GetValue` and `SetValue`. Instances hold
 * only metadata and no target, so one cached set serves every object of that type.
 */
using System.Collections;
using System.ComponentModel;
using System.Reflection;

namespace Vexa.Engine.Settings;

/// <summary>One writable public field or property of a settings class, as the loader sees it.</summary>
internal sealed class SettingsMember
{
    /// <summary>
    /// Exactly one of these two is non-null, since `Discover` passes only fields and properties;
    /// the `!` in the accessors rests on that.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SettingsMember(MemberInfo member, Type type)
    {
        _field = member as FieldInfo;
        _property = member as PropertyInfo;
        Name = member.Name;
        Type = type;
        // Libraries that know nothing of the engine mark a secret with the framework's own password attribute.
        IsSecret = member.IsDefined(typeof(SecretSettingAttribute), inherit: true)
            || member.GetCustomAttribute<PasswordPropertyTextAttribute>(inherit: true) is { Password: true };
    }

    public string Name { get; }

    public Type Type { get; }

    public bool IsSecret { get; }

    /// <summary>A plain class whose own members are merged one by one rather than replaced whole.</summary>
    public bool IsNested => IsNestedType(Type);

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field is not null)
            _field.SetValue(target, value);
        else
            _property!.SetValue(target, value);
    }

    public static IReadOnlyDictionary<string, SettingsMember> Of(Type type) => Cache.GetOrAdd(type, Discover);

    /// <summary>
    /// The public parameterless constructor is required because the merger creates a missing nested
    /// object with it. A `List&lt;int&gt;` or an array is enumerable, so it is replaced whole;
    /// structs fail `IsClass`.
    /// </summary>
    internal static bool IsNestedType(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>
    /// Threads racing on a new type may each run `Discover`, but all receive the one stored
    /// dictionary.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, IReadOnlyDictionary<string, SettingsMember>> Cache = new();

    private static IReadOnlyDictionary<string, SettingsMember> Discover(Type type)
    {
        // Ordinal keys keep `Port` and `port` apart, which the merger's "did you mean" hint relies
        // on.
        var members = new Dictionary<string, SettingsMember>(StringComparer.Ordinal);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly)
                members[field.Name] = new SettingsMember(field, field.FieldType);
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // `GetProperties` also returns properties with a private setter or none, and indexers,
            // which `GetValue` could not read without an index.
            if (property.CanRead && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                members[property.Name] = new SettingsMember(property, property.PropertyType);
        }
        return members;
    }
}
