/*
 * Checks that DisplayProbe.Check returns no message when either display variable has a value, and
 * a message when both are null or empty.
 */
using Vexa.Desktop.Startup;

namespace Vexa.Desktop.Tests.Startup;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_is_found_through_either_variable(string? display, string? wayland, bool found)
    {
        string? Environment(string name) => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };

        var message = DisplayProbe.Check(Environment);

        // A null message is the probe's success result, so it must coincide with found.
        Assert.Equal(found, message is null);
    }
}
