/*
 * Checks that the fonts are shipped beside the program and that FontLibrary.FindFolder picks the
 * first listed folder holding the regular face. The program's folder is taken from the path of its
 * built assembly, so the tests look at real build output.
 */
using Vexa.Desktop.Tests.Window;
using Vexa.Desktop.Text;

namespace Vexa.Desktop.Tests.Text;

public sealed class ShippedFontsTests
{
    [Fact]
    public void The_program_finds_its_own_fonts_and_their_licence_beside_its_executable()
    {
        var programFolder = Path.GetDirectoryName(RepositoryPaths.ProgramDll)!;

        // The program's own folder comes first, wherever the system keeps (or lacks) its fonts.
        Assert.Equal(programFolder, FontLibrary.FindFolder([programFolder, FontLibrary.SystemFolder]));
        foreach (var file in new[] { FontLibrary.RegularFile, FontLibrary.BoldFile })
        {
            var bytes = File.ReadAllBytes(Path.Combine(programFolder, file));
            // A TrueType file starts with version 1.0; a text stand-in or an empty copy would not.
            Assert.True(bytes.Length > 100_000 && bytes[0] == 0 && bytes[1] == 1 && bytes[2] == 0 && bytes[3] == 0, file);
        }
        // The licence text has to travel with the fonts, so its absence from the build output
        // fails the test too.
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(programFolder, "DejaVu-LICENSE.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void Folders_without_the_regular_face_are_passed_over()
    {
        var empty = Directory.CreateTempSubdirectory("vexa-fonts-");
        var boldOnly = Directory.CreateTempSubdirectory("vexa-fonts-");
        try
        {
            // Four bytes are enough here, as this folder must be passed over for lacking the
            // regular face, whatever its bold file holds.
            File.WriteAllBytes(Path.Combine(boldOnly.FullName, FontLibrary.BoldFile), [0, 1, 0, 0]);
            var shipped = Path.GetDirectoryName(RepositoryPaths.ProgramDll)!;

            Assert.Null(FontLibrary.FindFolder([]));
            // A folder that doesn't exist is skipped like an empty one, without an exception.
            Assert.Null(FontLibrary.FindFolder([empty.FullName, boldOnly.FullName, Path.Combine(empty.FullName, "missing")]));
            Assert.Equal(shipped, FontLibrary.FindFolder([empty.FullName, boldOnly.FullName, shipped]));
        }
        finally
        {
            empty.Delete(recursive: true);
            boldOnly.Delete(recursive: true);
        }
    }
}
