using System.CommandLine;

namespace Vexa.Desktop.Options;

/// <summary>
/// Turns the command line into <see cref="DesktopOptions"/>. The shared secret is deliberately
/// not an option: command lines are visible to every user of the machine.
/// </summary>
public static class OptionParser
{
    private static readonly Option<DirectoryInfo?> DataDir = new("--data-dir")
    {
        Description = "Profile folder for preferences, logs and the embedded service (a separate one per player or test).",
    };

    private static readonly Option<string?> HostPath = new("--host-path")
    {
        Description = "Account service address, for example http://127.0.0.1:5080/ (default: the configured or embedded service).",
    };

    private static readonly Option<int> Width = new("--width")
    {
        Description = "Window width in pixels.",
        DefaultValueFactory = _ => DesktopOptions.DefaultWidth,
    };

    private static readonly Option<int> Height = new("--height")
    {
        Description = "Window height in pixels.",
        DefaultValueFactory = _ => DesktopOptions.DefaultHeight,
    };

    private static readonly Option<FileInfo?> Automation = new("--automation")
    {
        Description = "Write the automation view (visible scenes, elements and toasts as JSON) to this file.",
    };

    private static readonly Option<int?> BenchFrames = new("--bench-frames")
    {
        Description = "Run N frames, print frame-time figures and exit.",
    };

    private static readonly Option<string?> Scene = new("--scene")
    {
        Description = "Open this scene first (\"showcase\" shows every widget).",
    };

    /// <summary>Parses <paramref name="args"/>; on --help or a bad option writes to the given writers and returns the exit code instead.</summary>
    public static OptionParseOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        DesktopOptions? parsed = null;
        var root = new RootCommand("Vexa: the game window.")
        {
            DataDir, HostPath, Width, Height, Automation, BenchFrames, Scene,
        };
        Width.Validators.Add(r => CheckSize(r, "--width"));
        Height.Validators.Add(r => CheckSize(r, "--height"));
        BenchFrames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is <= 0)
            {
                r.AddError("--bench-frames needs a positive number of frames.");
            }
        });
        root.SetAction(result =>
        {
            parsed = new DesktopOptions
            {
                DataDir = result.GetValue(DataDir)?.FullName,
                HostPath = result.GetValue(HostPath),
                Width = result.GetValue(Width),
                Height = result.GetValue(Height),
                AutomationFile = result.GetValue(Automation)?.FullName,
                BenchFrames = result.GetValue(BenchFrames),
                Scene = result.GetValue(Scene),
            };
            return 0;
        });

        var invocation = new InvocationConfiguration { Output = output, Error = error };
        var code = root.Parse(args).Invoke(invocation);
        return parsed is not null && code == 0 ? OptionParseOutcome.Run(parsed) : OptionParseOutcome.Exit(code);
    }

    private static void CheckSize(System.CommandLine.Parsing.OptionResult result, string name)
    {
        var value = result.GetValueOrDefault<int>();
        if (value is < 320 or > 16384)
        {
            result.AddError($"{name} must be between 320 and 16384 pixels, not {value}.");
        }
    }
}
