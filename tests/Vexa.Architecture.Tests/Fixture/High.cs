/*
 * Holds compiled samples that GameNamespaceTests reads back out of the test assembly by type name,
 * each paired there with the Low type it must be seen to use. A renamed type has to be renamed in
 * that table too, and the two types that must yield no use are checked by name as well.
 */
using Vexa.Architecture.Tests.Fixture.Low;

namespace Vexa.Architecture.Tests.Fixture.High;

// The higher namespace of the reader's fixture: one kind of use per type, named after it.
#pragma warning disable CA1024, CA1812, CA1822, CA1823, CS0169, CS0649, IDE0051, IDE0052
public sealed class ByBase : LowBase;

public sealed class ByInterface : ILowContract;

public sealed class ByAttribute
{
    /// <summary>
    /// The mark sits on a nested type, yet the use is expected under the outer name, ByAttribute.
    /// </summary>
    [LowMark]
    private sealed class Marked;
}

public sealed class ByField
{
    private LowThing? _thing;
}

public sealed class ByProperty
{
    public LowThing? Thing { get; set; }
}

public sealed class ByParameter
{
    public void Take(LowThing thing) => ArgumentNullException.ThrowIfNull(thing);
}

public sealed class ByGenericArgument
{
    /// <summary>
    /// LowHandle is wrapped twice, in an array and in a list.
    /// </summary>
    public int Count(List<LowHandle[]> handles) => handles.Count;
}

public sealed class ByNewInBody
{
    public object Make() => new LowThing();
}

public sealed class ByStaticCall
{
    public int Ask() => LowTools.Answer();
}

public sealed class ByStaticField
{
    public int Read() => LowTools.Counter;
}

public sealed class ByLambda
{
    public Func<object> Later() => () => new LowHandle();
}

public sealed class ByIterator
{
    public IEnumerable<int> Answers()
    {
        yield return LowTools.Answer();
    }
}

public sealed class ByAsync
{
    public async Task<int> AnswerSoon()
    {
        await Task.Yield();
        return LowTools.Answer();
    }
}

public sealed class ByTypeOf
{
    public Type Which() => typeof(LowThing);
}

public sealed class ByTypeTest
{
    public bool Is(object value) => value is LowHandle;
}

public sealed class ByLocal
{
    public int Hash()
    {
        // GetHashCode comes from object, so LowThing appears in the local's type alone.
        LowThing? kept = null;
        return kept?.GetHashCode() ?? 0;
    }
}

/// <summary>A constant is copied into the user at compile time, so the reader cannot see it: its one blind spot.</summary>
public sealed class ByConstantOnly
{
    public int Twice() => LowTools.Limit * 2;
}

public sealed class Clean
{
    public int Twice(int value) => value * 2;
}
