namespace Vexa.Architecture.Tests.Fixture.Low;

// The lower namespace of a small fixture for the namespace reader: each higher type uses one of
// these in one way only.
#pragma warning disable CA1040, CA1812, CA1822
public class LowBase;

public interface ILowContract;

public sealed class LowThing;

public sealed class LowHandle;

[AttributeUsage(AttributeTargets.Class)]
public sealed class LowMarkAttribute : Attribute;

public static class LowTools
{
    public const int Limit = 3;

    public static int Answer() => 42;

    public static int Counter;
}
