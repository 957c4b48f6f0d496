/*
 * Finds the built program and the repository root by starting from the folder the tests run in.
 */
namespace Vexa.Desktop.Tests.Window;

internal static class RepositoryPaths
{
    /// <summary>The built program next to this test build (same configuration).</summary>
    public static string ProgramDll
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var candidate = Path.Combine(here, "Vexa.Desktop.dll");
            // The dotnet host needs the runtimeconfig file beside the dll, so a dll alone does not
            // count.
            if (File.Exists(candidate) && File.Exists(Path.Combine(here, "Vexa.Desktop.runtimeconfig.json")))
            {
                return candidate;
            }
            // The folder above the framework folder names the configuration: bin/Release/net10.0
            // gives Release.
            var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
            return Path.Combine(Root, "src", "Vexa.Desktop", "bin", configuration, "net10.0", "Vexa.Desktop.dll");
        }
    }

    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Climbs until a folder holds Vexa.slnx; passing the top of the drive leaves null,
            // which throws below.
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vexa.slnx")))
            {
                dir = dir.Parent;
            }
            return dir?.FullName ?? throw new InvalidOperationException("repository root (Vexa.slnx) not found");
        }
    }
}
