/*
 * Holds one nested class per kind of static that StaticStateRule tells apart: Clean gathers those
 * for which the rule has nothing to report, and each other case class carries a single static that
 * it does report. Point, Frozen, Box and Settings are not cases but the types of values those
 * statics hold. The verdicts rest on details such as sealed, readonly or what a lambda captures,
 * so a small tidy-up of a class can change what it shows. Values count as well as types, because
 * the rule reads some read-only statics and walks what they reach.
 */
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Collections.Immutable;

namespace Vexa.Architecture.Tests;

// Test-only types with one kind of static each, for the static state rule to judge. The test
// assembly itself is not checked, so these never reach the tree's own check.
#pragma warning disable CA1805, CA1823, CS0067, CS0169, CS0414, CS0649, IDE0044, IDE0051, IDE0052
internal static class Planted
{
    public sealed class Clean
    {
        public const int Limit = 3;
        public static readonly string Name = "clean";
        public static readonly ImmutableArray<string> Names = ["a", "b"];
        public static readonly Point Origin = new(0, 0);
        public static readonly Frozen Shape = new(1, "square");
        /// <summary>
        /// This lambda captures nothing, so its compiler-made target has no instance fields; the
        /// delegate over the static Double has no target at all.
        /// </summary>
        public static readonly Func<int, int> Twice = x => x * 2;
        public static readonly Func<int, int> Named = Double;
        public static readonly Func<int> OverFrozen = new Frozen(4, "square").SidesOf;
        public static readonly ImmutableArray<Func<int, int>> Steps = [x => x + 1, Double];
        public static readonly FrozenDictionary<string, Frozen> Shapes = new Dictionary<string, Frozen> { ["tri"] = new(3, "tri") }.ToFrozenDictionary();
        /// <summary>
        /// A default ImmutableArray throws InvalidOperationException when walked; ItemsOf catches
        /// it and sees no items.
        /// </summary>
        public static readonly ImmutableArray<string> Unset;
        private static readonly Lock Gate = new();

        public static Point Far { get; } = new(9, 9);

        // No field behind it: the handlers go elsewhere, as the game's events hand them to the world.
        public static event Action? Routed
        {
            add { }
            remove { }
        }

        public static int Computed => Limit * 2;

        public static int[] Fresh() => [Limit];

        private static int Double(int x) => x * 2;
    }

    public sealed class CapturedCounter
    {
        /// <summary>
        /// Counter's local lives on as a field of the closure, so the rule reports Next as a
        /// delegate over changeable state (count), though the field is read-only.
        /// </summary>
        public static readonly Func<int> Next = Counter();

        private static Func<int> Counter()
        {
            var count = 0;
            return () => ++count;
        }
    }

    public sealed class OverChangeableObject
    {
        public static readonly Func<int> Read = new Box().ValueOf;
    }

    public sealed class GetterOnlyOverCapture
    {
        public static Func<int> Next { get; } = Counter();

        private static Func<int> Counter()
        {
            var count = 0;
            return () => count++;
        }
    }

    public sealed class FrozenOfCaptures
    {
        private static readonly FrozenDictionary<string, Func<int>> Rules = Make();

        private static FrozenDictionary<string, Func<int>> Make()
        {
            var hits = 0;
            return new Dictionary<string, Func<int>> { ["hit"] = () => ++hits, ["none"] = static () => 0 }.ToFrozenDictionary();
        }
    }

    public sealed class ArrayOfChangeable
    {
        /// <summary>
        /// By type, object passes as unchangeable, so only the walk over the items finds the List.
        /// </summary>
        private static readonly ImmutableArray<object> Items = [1, new List<int>()];
    }

    public sealed class WritableField
    {
        private static int count;
    }

    public sealed class SettableProperty
    {
        public static Func<string, object?> Loader { get; set; } = _ => null;
    }

    public sealed class PrivateSetter
    {
        public static List<int> Items { get; private set; } = [];
    }

    public sealed class FieldKeywordProperty
    {
        /// <summary>
        /// The backing field is assigned in the getter, so it is not read-only although the
        /// property has no setter.
        /// </summary>
        public static Box Lazy => field ??= new Box();
    }

    public sealed class ReadOnlyList
    {
        private static readonly List<string> Names = [];
    }

    public sealed class ReadOnlyArray
    {
        private static readonly int[] Table = [1, 2, 3];
    }

    public sealed class InterfaceTyped
    {
        /// <summary>
        /// An interface type is judged changeable whatever value stands behind it.
        /// </summary>
        public static readonly IReadOnlyList<string> Names = ["a"];
    }

    public sealed class GetterOnlyOfMutable
    {
        public static Box Shared { get; } = new();
    }

    public sealed class Cache
    {
        private static readonly ConcurrentDictionary<Type, string> Seen = new();
    }

    public sealed class FieldLikeEvent
    {
        public static event Action? Changed;
    }

    public sealed class OpenRecord
    {
        private static readonly Settings Default = new(5);
    }

    public sealed class ThreadStaticScratch
    {
        [ThreadStatic]
        private static List<int>? _scratch;
    }

    public readonly record struct Point(int X, int Y);

    public sealed record Frozen(int Sides, string Name)
    {
        public int SidesOf() => Sides;
    }

    public sealed class Box
    {
        public int Value;

        public int ValueOf() => Value;
    }

    /// <summary>
    /// Not sealed, so IsImmutable refuses it even though its one field is read-only.
    /// </summary>
    public record Settings(int Volume);
}
