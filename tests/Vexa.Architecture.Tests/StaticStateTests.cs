/*
 * Holds our assemblies to the static-state rule and tests the rule itself. One test gathers the
 * types of the assemblies named in the layer rules, checks them against the allow list and fails
 * on unlisted statics as well as on stale entries. The others feed the rule small planted types
 * with known answers, so a rule that stopped finding things would not pass unnoticed as a clean
 * result.
 */
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Numerics;
using System.Reflection;

namespace Vexa.Architecture.Tests;

public sealed class StaticStateTests
{
    /// <summary>Every program and library of ours, as the layer rules list them.</summary>
    private static IReadOnlyList<Assembly> OurAssemblies() =>
        LayerRules.Allowed.Keys.Order(StringComparer.Ordinal).Select(name => Assembly.Load(new AssemblyName(name))).ToList();

    [Fact]
    public void Our_assemblies_hold_no_mutable_static_state_beyond_the_allow_list()
    {
        // Loading goes by name, so an assembly the layer rules name but the test run cannot find
        // throws here instead of being skipped.
        var assemblies = OurAssemblies();
        // The types of all the assemblies go through one call because unused entries are worked
        // out over the whole run: checked one assembly at a time, the entries of the others would
        // come back as stale.
        var (violations, unused) = StaticStateRule.Check(assemblies.SelectMany(StaticStateRule.TypesOf), ProcessWideState.Allowed.Keys);

        Assert.True(violations.Count == 0,
            $"Mutable statics in {string.Join(", ", assemblies.Select(a => a.GetName().Name))} (give them to the world, or allow them with a reason):\n" +
            string.Join("\n", violations));
        Assert.True(unused.Count == 0, "Allowed but no longer there (take them off the list):\n" + string.Join("\n", unused));
        Assert.All(ProcessWideState.Allowed.Values, why => Assert.False(string.IsNullOrWhiteSpace(why)));
    }

    /// <summary>
    /// Expected lines leave out the namespace, which the test puts in front. Type names are those
    /// of reflection, so List&lt;string&gt; reads "List`1" and int[] reads "Int32[]". An empty
    /// array means the type must pass. A thread-static field is expected too: the rule looks at
    /// whether the field is read-only, not at its attributes.
    /// </summary>
    public static TheoryData<Type, string[]> Planted => new()
    {
        { typeof(Planted.Clean), [] },
        { typeof(Planted.WritableField), ["WritableField.count: static field that is not read-only"] },
        { typeof(Planted.SettableProperty), ["SettableProperty.Loader: static property with a setter"] },
        { typeof(Planted.PrivateSetter), ["PrivateSetter.Items: static property with a setter"] },
        { typeof(Planted.FieldKeywordProperty), ["FieldKeywordProperty.Lazy: static property written by its getter"] },
        { typeof(Planted.ReadOnlyList), ["ReadOnlyList.Names: read-only static field of changeable type List`1"] },
        { typeof(Planted.ReadOnlyArray), ["ReadOnlyArray.Table: read-only static field of changeable type Int32[]"] },
        { typeof(Planted.InterfaceTyped), ["InterfaceTyped.Names: read-only static field of changeable type IReadOnlyList`1"] },
        { typeof(Planted.GetterOnlyOfMutable), ["GetterOnlyOfMutable.Shared: static property of changeable type Box"] },
        { typeof(Planted.Cache), ["Cache.Seen: read-only static field of changeable type ConcurrentDictionary`2"] },
        { typeof(Planted.FieldLikeEvent), ["FieldLikeEvent.Changed: static event"] },
        { typeof(Planted.OpenRecord), ["OpenRecord.Default: read-only static field of changeable type Settings"] },
        { typeof(Planted.ThreadStaticScratch), ["ThreadStaticScratch._scratch: static field that is not read-only"] },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void The_rule_names_each_planted_kind_of_mutable_static(Type type, string[] expected)
    {
        var (violations, _) = StaticStateRule.Check([type], []);

        // Compares whole sequences, so an extra finding fails as surely as a missing one; a type
        // with several findings would need them in ordinal order.
        Assert.Equal(expected.Select(e => "Vexa.Architecture.Tests.Planted." + e), violations);
    }

    [Fact]
    public void An_allowed_member_or_type_passes_and_a_stale_entry_is_reported()
    {
        // The first entry matches by member, the second covers SettableProperty.Loader through its
        // ".*", and the third matches nothing. Entries are plain text, so the third needs no such
        // type to exist.
        var (violations, unused) = StaticStateRule.Check(
            [typeof(Planted.WritableField), typeof(Planted.SettableProperty)],
            ["Vexa.Architecture.Tests.Planted.WritableField.count", "Vexa.Architecture.Tests.Planted.SettableProperty.*", "Vexa.Gone.Type.field"]);

        Assert.Empty(violations);
        Assert.Equal(["Vexa.Gone.Type.field"], unused);
    }

    /// <summary>
    /// The verdict follows what a value can reach. KeyValuePair&lt;string, int&gt; is a struct
    /// whose field types pass, while int[] as the value type fails it, since array elements can be
    /// replaced. ImmutableArray passes or fails with its element type. Vector3 passes despite its
    /// writable fields, because a struct in a read-only field cannot be changed in place.
    /// </summary>
    [Theory]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(Vector3), true)]
    [InlineData(typeof(DateOnly), true)]
    [InlineData(typeof(ImmutableArray<string>), true)]
    [InlineData(typeof(FrozenDictionary<string, int>), true)]
    [InlineData(typeof(KeyValuePair<string, int>), true)]
    [InlineData(typeof(Planted.Point), true)]
    [InlineData(typeof(Planted.Frozen), true)]
    [InlineData(typeof(ImmutableArray<Planted.Box>), false)]
    [InlineData(typeof(KeyValuePair<string, int[]>), false)]
    [InlineData(typeof(Planted.Box), false)]
    [InlineData(typeof(Planted.Settings), false)]
    [InlineData(typeof(List<int>), false)]
    [InlineData(typeof(ConcurrentDictionary<string, int>), false)]
    public void Immutable_means_nothing_reachable_can_change(Type type, bool immutable) =>
        Assert.Equal(immutable, StaticStateRule.IsImmutable(type));
}
