namespace Vexa.Desktop.Startup;

/// <summary>Tells, before any window call, whether there is a display to open a window on.</summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage =
        "Vexa needs a graphical display, and none was found (DISPLAY and WAYLAND_DISPLAY are not set). " +
        "Start it from a desktop session, or run it under a virtual display such as `xvfb-run`.";

    /// <returns>Null when a display looks available, otherwise the message to print.</returns>
    public static string? Check(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        return string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            ? NoDisplayMessage
            : null;
    }
}
