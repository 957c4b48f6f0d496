/*
 * Checks by reflection that the assemblies named in LayerRules hold no mutable static state except
 * what ProcessWideState.Allowed names. One theory runs StaticStateRule.Check over each assembly
 * and looks only at violations, while a separate fact runs it over all assemblies together and
 * looks only at allow-list entries that matched nothing. The remaining tests turn the rule on
 * small planted types with known answers, so a rule that stopped detecting something fails here
 * instead of letting the assembly checks pass emptily.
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

    /// <summary>
    /// Passes names instead of Assembly objects, so each case is plain text that the runner can
    /// list and report on its own. The ordinal sort keeps the case order the same on every machine.
    /// </summary>
    public static TheoryData<string> OurAssemblyNames => new(LayerRules.Allowed.Keys.Order(StringComparer.Ordinal));

    // One test per assembly: a mutable static fails the test of the assembly that holds it, and nothing else.
    [Theory]
    [MemberData(nameof(OurAssemblyNames))]
    public void Each_of_our_assemblies_holds_no_mutable_static_state_beyond_the_allow_list(string assembly)
    {
        // The load happens inside the test, so an assembly that cannot be loaded fails its own
        // case and not the whole theory.
        var types = StaticStateRule.TypesOf(Assembly.Load(new AssemblyName(assembly)));
        // The unused list is dropped because the full allow list goes in for a single assembly:
        // entries belonging to other assemblies would look stale here. Whole-type keys are
        // filtered out since Check reports each as a violation, which would fail every assembly's
        // case for one bad entry.
        var (violations, _) = StaticStateRule.Check(types, ProcessWideState.Allowed.Keys.Where(k => !k.EndsWith(".*", StringComparison.Ordinal)));

        Assert.True(violations.Count == 0,
            $"Mutable statics in {assembly} (give them to the world, or allow them with a reason):\n" + string.Join("\n", violations));
    }

    [Fact]
    public void Every_allowed_entry_names_one_static_that_is_still_there_and_says_why()
    {
        // Staleness can only be judged over all assemblies at once, as an entry counts as used if
        // any one of them still holds the static.
        var (_, unused) = StaticStateRule.Check(OurAssemblies().SelectMany(StaticStateRule.TypesOf), ProcessWideState.Allowed.Keys);

        Assert.True(unused.Count == 0, "Allowed but no longer there (take them off the list):\n" + string.Join("\n", unused));
        // A whole type would let a static added to it later pass unseen.
        Assert.DoesNotContain(ProcessWideState.Allowed.Keys, k => k.EndsWith(".*", StringComparison.Ordinal));
        // The dictionary's value is the reason for the exception, so a blank one fails as well.
        Assert.All(ProcessWideState.Allowed.Values, why => Assert.False(string.IsNullOrWhiteSpace(why)));
    }

    /// <summary>
    /// Each row pairs a type with the exact messages expected, minus the common name prefix that
    /// the test adds. Clean expects none and guards against false alarms. Reflection names appear
    /// as they are, so List`1 means a generic type with one type argument. The texts in brackets,
    /// such as (count), name what a delegate or collection holds on to.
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
        { typeof(Planted.CapturedCounter), ["CapturedCounter.Next: read-only static delegate over changeable state (count)"] },
        { typeof(Planted.OverChangeableObject), ["OverChangeableObject.Read: read-only static delegate over changeable state (Box)"] },
        { typeof(Planted.GetterOnlyOverCapture), ["GetterOnlyOverCapture.Next: read-only static property delegate over changeable state (count)"] },
        { typeof(Planted.FrozenOfCaptures), ["FrozenOfCaptures.Rules: read-only static collection holding over changeable state (hits)"] },
        { typeof(Planted.ArrayOfChangeable), ["ArrayOfChangeable.Items: read-only static collection holding an item of changeable type List`1"] },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void The_rule_names_each_planted_kind_of_mutable_static(Type type, string[] expected)
    {
        // The empty allow list means nothing can be excused, so the rule's raw findings come back.
        var (violations, _) = StaticStateRule.Check([type], []);

        // Compares whole sequences, so an extra, missing or reworded violation fails, not just a
        // wrong first one.
        Assert.Equal(expected.Select(e => "Vexa.Architecture.Tests.Planted." + e), violations);
    }

    [Fact]
    public void An_allowed_member_passes_a_stale_entry_is_reported_and_a_whole_type_allows_nothing()
    {
        // Three entries for three outcomes: the first matches a real static and silences it, the
        // second names a whole type, and the third matches nothing in the two types given.
        var (violations, unused) = StaticStateRule.Check(
            [typeof(Planted.WritableField), typeof(Planted.SettableProperty)],
            ["Vexa.Architecture.Tests.Planted.WritableField.count", "Vexa.Architecture.Tests.Planted.SettableProperty.*", "Vexa.Gone.Type.field"]);

        // WritableField.count is absent because it was allowed. The whole-type entry is a
        // violation itself and excuses nothing, so Loader is still reported after it.
        Assert.Equal(
            [
                "Vexa.Architecture.Tests.Planted.SettableProperty.*: a whole type cannot be allowed; name each of its statics",
                "Vexa.Architecture.Tests.Planted.SettableProperty.Loader: static property with a setter",
            ],
            violations);
        // The whole-type entry must not show up here too; it is reported once, as a violation.
        Assert.Equal(["Vexa.Gone.Type.field"], unused);
    }

    /// <summary>
    /// Generic containers are judged by their arguments as well: ImmutableArray&lt;string&gt;
    /// passes but ImmutableArray&lt;Planted.Box&gt; does not, and KeyValuePair&lt;string, int&gt;
    /// passes but fails once its value is int[].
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
