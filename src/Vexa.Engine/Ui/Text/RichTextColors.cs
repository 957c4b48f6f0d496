/*
 * Resolves the value of a color tag for RichTextParser, which strips surrounding quotes first. A
 * leading '#' selects hex parsing; anything else is looked up in a fixed name table. On false the
 * parser leaves the tag as visible text.
 */
using System.Collections.Frozen;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Ui.Text;

/// <summary>The colour names that text markup accepts besides hex values.</summary>
public static class RichTextColors
{
    /// <summary>
    /// Values are packed as RRGGBBAA: orange, 0xFFA500FF, is red 255, green 165, blue 0, alpha 255.
    /// </summary>
    private static readonly FrozenDictionary<string, Color> Named = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.FromRgba32(0xFF0000FF),
        ["green"] = Color.FromRgba32(0x008000FF),
        ["lime"] = Color.FromRgba32(0x00FF00FF),
        ["blue"] = Color.FromRgba32(0x0000FFFF),
        ["white"] = Color.FromRgba32(0xFFFFFFFF),
        ["black"] = Color.FromRgba32(0x000000FF),
        ["yellow"] = Color.FromRgba32(0xFFFF00FF),
        ["cyan"] = Color.FromRgba32(0x00FFFFFF),
        ["aqua"] = Color.FromRgba32(0x00FFFFFF),
        ["magenta"] = Color.FromRgba32(0xFF00FFFF),
        ["grey"] = Color.FromRgba32(0x808080FF),
        ["gray"] = Color.FromRgba32(0x808080FF),
        ["orange"] = Color.FromRgba32(0xFFA500FF),
        ["purple"] = Color.FromRgba32(0x800080FF),
        ["brown"] = Color.FromRgba32(0xA52A2AFF),
        ["maroon"] = Color.FromRgba32(0x800000FF),
        ["navy"] = Color.FromRgba32(0x000080FF),
        ["olive"] = Color.FromRgba32(0x808000FF),
        ["teal"] = Color.FromRgba32(0x008080FF),
        ["silver"] = Color.FromRgba32(0xC0C0C0FF),
        ["darkblue"] = Color.FromRgba32(0x0000A0FF),
        ["lightblue"] = Color.FromRgba32(0xADD8E6FF),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Looks names up by span, sparing a string per tag. Static fields initialise in textual order,
    /// so this must stay below Named.
    /// </summary>
    private static readonly FrozenDictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan =
        Named.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Reads a colour name or a "#RRGGBB" / "#RRGGBBAA" value.</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out Color color)
    {
        // The length test comes first because an empty value has no first character; it goes on to
        // the name lookup.
        if (value.Length > 0 && value[0] == '#')
            return Color.TryParseHex(value, out color);
        return NamedBySpan.TryGetValue(value, out color);
    }
}
