using Vexa.Desktop.Text;

namespace Vexa.Desktop.Tests.Text;

public sealed class GlyphRangesTests
{
    [Theory]
    [InlineData('é')]  // Latin-1
    [InlineData('ß')]
    [InlineData('Ł')]  // Latin Extended-A
    [InlineData('ő')]
    [InlineData('Ș')]  // Latin Extended-B: Romanian comma-below letters
    [InlineData('ț')]
    [InlineData('ǎ')]
    [InlineData('\u2022')]  // the password mask
    [InlineData('\uFFFD')]  // what a glyph outside the set is drawn as
    public void Letters_players_type_in_names_are_baked_into_the_atlas(char letter)
    {
        Assert.Contains(letter, GlyphRanges.Codepoints);
    }
}
