namespace Vexa.Game.Tests.Faults;

/// <summary>The ways a reply can arrive cut short: at every field, just after every separator, and half-way into every field.</summary>
public static class ReplyCuts
{
    /// <summary>
    /// Every distinct proper prefix of <paramref name="whole"/> that ends at a separator (one of
    /// <paramref name="separators"/>), just after one, or in the middle of a field, the empty reply included.
    /// </summary>
    public static IEnumerable<string> Of(string whole, string separators = "|\n")
    {
        var cuts = new SortedSet<int> { 0 };
        var fieldStart = 0;
        for (var i = 0; i <= whole.Length; i++)
        {
            if (i < whole.Length && !separators.Contains(whole[i], StringComparison.Ordinal))
            {
                continue;
            }
            cuts.Add(fieldStart + ((i - fieldStart) / 2));
            cuts.Add(i);
            cuts.Add(i + 1);
            fieldStart = i + 1;
        }
        return cuts.Where(c => c < whole.Length).Select(c => whole[..c]);
    }

    /// <summary>The cuts of <paramref name="whole"/> as one-column test data.</summary>
    public static TheoryData<string> Table(string whole, Func<string, bool>? keep = null) => [.. Of(whole).Where(keep ?? (_ => true))];
}
