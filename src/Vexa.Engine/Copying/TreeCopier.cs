using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexa.Engine.Copying;

/// <summary>
/// Deep copy of an object tree for a spawn. Every object and trait is copied field by
/// field (public and private). References that pointed into the template tree point into
/// the copy; references to anything outside stay as they were. Arrays, lists, sets and
/// dictionaries are new collections whose items are copied by the same rule, sets and
/// dictionaries keeping the comparer they were made with; values that
/// implement <see cref="IDuplicable"/> duplicate themselves; other objects are shared.
/// The copy is built detached and silent; the caller makes it live.
/// </summary>
internal static class TreeCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(World world, SceneObject template)
    {
        var map = new CopyMap();
        var traits = new List<(Trait Original, Trait Copy)>();
        var root = CopyObject(world, template, null, map, traits);
        foreach (var (original, copy) in traits)
        {
            foreach (var field in FieldsOf(original.GetType()))
            {
                field.SetValue(copy, CopyValue(field.GetValue(original), map));
            }
        }
        return root;
    }

    private static SceneObject CopyObject(World world, SceneObject source, SceneObject? parent, CopyMap map, List<(Trait, Trait)> traits)
    {
        var copy = world.CreateSilently(source.Name, parent);
        copy.Tag = source.Tag;
        copy.SetSelfActiveSilently(source.IsSelfActive);
        map.Add(source, copy);
        foreach (var trait in source.Traits)
        {
            if (trait.IsDestroyed)
            {
                continue;
            }
            var traitCopy = copy.World.MakeWithin(() => (Trait)Activator.CreateInstance(trait.GetType(), nonPublic: true)!);
            traitCopy.SetEnabledSilently(trait.IsEnabled);
            copy.AttachSilently(traitCopy);
            map.Add(trait, traitCopy);
            traits.Add((trait, traitCopy));
        }
        foreach (var child in source.Children)
        {
            CopyObject(world, child, copy, map, traits);
        }
        return copy;
    }

    private static object? CopyValue(object? value, CopyMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or ValueType or Type:
                return value;
            case SceneObject or Trait:
                return map.Remap(value);
            case Delegate d:
                return map.RemapDelegate(d);
            case IDuplicable duplicable:
                return duplicable.Duplicate(map);
            case Array array when array.Rank == 1:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                }
                return arrayCopy;
            case IList list when IsGeneric(value.GetType(), typeof(List<>)):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(CopyValue(item, map));
                }
                return listCopy;
            case IDictionary dictionary when IsGeneric(value.GetType(), typeof(Dictionary<,>)):
                var dictionaryCopy = (IDictionary)Activator.CreateInstance(value.GetType(), ComparerOf(value))!;
                foreach (DictionaryEntry entry in dictionary)
                {
                    dictionaryCopy[CopyValue(entry.Key, map)!] = CopyValue(entry.Value, map);
                }
                return dictionaryCopy;
            case IEnumerable set when IsGeneric(value.GetType(), typeof(HashSet<>)):
                var setCopy = Activator.CreateInstance(value.GetType(), ComparerOf(value))!;
                var add = value.GetType().GetMethod(nameof(HashSet<object>.Add))!;
                var argument = new object?[1];
                foreach (var member in set)
                {
                    argument[0] = CopyValue(member, map);
                    add.Invoke(setCopy, argument);
                }
                return setCopy;
            default:
                return value;
        }
    }

    // A set or dictionary made case-blind must stay case-blind in the copy.
    private static object? ComparerOf(object collection) =>
        collection.GetType().GetProperty(nameof(HashSet<object>.Comparer))!.GetValue(collection);

    private static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Trait); current = current.BaseType)
        {
            foreach (var field in current.GetFields(flags))
            {
                if (!field.IsDefined(typeof(NotCopiedAttribute), inherit: false))
                {
                    fields.Add(field);
                }
            }
        }
        return [.. fields];
    });
}
