/*
 * Turns the colour text of markup into a UiColor. A leading '#' sends the value to the hex parser,
 * and other text is looked up in a fixed name table. Both routes return false with a default
 * colour when the text is not recognised.
 */
namespace Vexa.Platform.Engine.Ui.Text;

/// <summary>The colour names that text markup accepts besides hex values.</summary>
public static class RichTextColors
{
    /// <summary>
    /// Values are packed as 0xRRGGBBAA, so the closing FF means opaque: orange, 0xFFA500FF, gives R
    /// 1, G 165/255, B 0.
    /// </summary>
    private static readonly Dictionary<string, UiColor> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = UiColor.FromRgba32(0xFF0000FF),
        ["green"] = UiColor.FromRgba32(0x008000FF),
        ["lime"] = UiColor.FromRgba32(0x00FF00FF),
        ["blue"] = UiColor.FromRgba32(0x0000FFFF),
        ["white"] = UiColor.FromRgba32(0xFFFFFFFF),
        ["black"] = UiColor.FromRgba32(0x000000FF),
        ["yellow"] = UiColor.FromRgba32(0xFFFF00FF),
        ["cyan"] = UiColor.FromRgba32(0x00FFFFFF),
        ["aqua"] = UiColor.FromRgba32(0x00FFFFFF),
        ["magenta"] = UiColor.FromRgba32(0xFF00FFFF),
        ["grey"] = UiColor.FromRgba32(0x808080FF),
        ["gray"] = UiColor.FromRgba32(0x808080FF),
        ["orange"] = UiColor.FromRgba32(0xFFA500FF),
        ["purple"] = UiColor.FromRgba32(0x800080FF),
        ["brown"] = UiColor.FromRgba32(0xA52A2AFF),
        ["maroon"] = UiColor.FromRgba32(0x800000FF),
        ["navy"] = UiColor.FromRgba32(0x000080FF),
        ["olive"] = UiColor.FromRgba32(0x808000FF),
        ["teal"] = UiColor.FromRgba32(0x008080FF),
        ["silver"] = UiColor.FromRgba32(0xC0C0C0FF),
        ["darkblue"] = UiColor.FromRgba32(0x0000A0FF),
        ["lightblue"] = UiColor.FromRgba32(0xADD8E6FF),
    };

    /// <summary>
    /// A view over Named that takes a slice of text without allocating a string and keeps its
    /// case-insensitive comparer. It must stay below Named, because static initialisers run in
    /// textual order.
    /// </summary>
    private static readonly Dictionary<string, UiColor>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan =
        Named.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Reads a colour name or a "#RRGGBB" / "#RRGGBBAA" value.</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out UiColor color)
    {
        // The hex parser also takes bare digits, so this check makes "FF0000" an unknown name.
        if (value.Length > 0 && value[0] == '#')
            return UiColor.TryParseHex(value, out color);
        return NamedBySpan.TryGetValue(value, out color);
    }
}
