using System.Text;

namespace Vexa.Game.Tests.Faults;

/// <summary>
/// Seeded generators for the round-trip properties: the same seed gives the same cases, so a failure
/// names the seed that reproduces it. Text leans on the characters the readers split and escape at.
/// </summary>
public sealed class SeededText(int seed)
{
    private static readonly string[] Pieces = ["|", "-", ",", "\n", "\r", "&", "=", "+", "%", "%2", "<", ">", "/", "#", " ", "\t", "é", "€", "😀", "\u0000", "a", "Z", "0", "9", "success", "<b>", "</b>", "<size=", "<color=#"];

    private readonly Random _random = new(seed);

    public int Seed { get; } = seed;

    public int Next(int max) => _random.Next(max);

    /// <summary>A non-negative number, small most of the time and now and then at the edge.</summary>
    public int Number() => Next(5) switch
    {
        0 => int.MaxValue - Next(3),
        1 => Next(10),
        _ => Next(100_000),
    };

    /// <summary>Valid UTF-16 text (surrogates only in pairs) of up to <paramref name="maxPieces"/> pieces.</summary>
    public string Text(int maxPieces = 12)
    {
        var text = new StringBuilder();
        var count = Next(maxPieces + 1);
        for (var i = 0; i < count; i++)
        {
            text.Append(Next(3) == 0 ? char.ConvertFromUtf32(Next(2) == 0 ? 0x20 + Next(0x5F) : 0xA0 + Next(0x2000)) : Pieces[Next(Pieces.Length)]);
        }
        return text.ToString();
    }

    /// <summary>Text without '&lt;', so no piece of it can be read as markup.</summary>
    public string PlainText(int maxPieces = 8) => Text(maxPieces).Replace("<", string.Empty, StringComparison.Ordinal);

    public static IEnumerable<int> Seeds(int count) => Enumerable.Range(1, count).Select(i => unchecked(i * 7919));
}
