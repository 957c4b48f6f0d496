using System.Globalization;
using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>Reads colour figures of a screenshot region with ImageMagick, to check what a player would see.</summary>
internal static class ScreenshotProbe
{
    /// <summary>Mean red, green, blue (0..1) and the standard deviation over the region (how much is drawn in it).</summary>
    public static async Task<(double R, double G, double B, double Spread)> RegionAsync(string screenshot, AutomationRect rect)
    {
        var geometry = string.Create(CultureInfo.InvariantCulture, $"{rect.W}x{rect.H}+{rect.X}+{rect.Y}");
        var output = await ToolRunner.RunAsync(
            "convert",
            [screenshot, "-crop", geometry, "+repage", "-format", "%[fx:mean.r] %[fx:mean.g] %[fx:mean.b] %[fx:standard_deviation]", "info:"],
            display: null);
        var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return (parts[0], parts[1], parts[2], parts[3]);
    }

    /// <summary>The share (0..1) of the region's pixels within <paramref name="fuzzPercent"/> of <paramref name="hex"/> ("#RRGGBB").</summary>
    public static async Task<double> ShareOfColourAsync(string screenshot, AutomationRect rect, string hex, int fuzzPercent = 12)
    {
        var geometry = string.Create(CultureInfo.InvariantCulture, $"{rect.W}x{rect.H}+{rect.X}+{rect.Y}");
        var output = await ToolRunner.RunAsync(
            "convert",
            [screenshot, "-crop", geometry, "+repage", "-alpha", "off", "-fuzz", fuzzPercent.ToString(CultureInfo.InvariantCulture) + "%",
                "-fill", "black", "+opaque", hex, "-fill", "white", "-opaque", hex, "-format", "%[fx:mean]", "info:"],
            display: null);
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }
}
