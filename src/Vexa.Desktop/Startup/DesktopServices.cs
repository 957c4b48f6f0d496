using Vexa.Desktop.Options;

namespace Vexa.Desktop.Startup;

/// <summary>
/// The list of services the program starts. This is the one place to plug a new one in:
/// add it to <see cref="Create"/>; start-up and shutdown order follow the list.
/// </summary>
public static class DesktopServices
{
    public static IReadOnlyList<IDesktopService> Create(DesktopOptions options)
    {
        _ = options;
        return [new AccountServiceStartup(), new MatchHostStartup()];
    }
}
