namespace Vexa.Fuzz;

/// <summary>A reader gave an answer that cannot be right for its input: the fuzzer counts it as a crash.</summary>
public sealed class FuzzInvariantException(string message) : Exception(message)
{
}
