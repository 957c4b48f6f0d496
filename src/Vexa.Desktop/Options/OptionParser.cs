/*
 * Defines the command-line switches and reduces a run's arguments and environment to one outcome.
 * The static entry point creates a fresh parser, because each run sets a default and appends
 * validators on its option fields. Validators report bad values while the arguments are parsed;
 * the root command's action, reached only by a valid command line without help, then fills the
 * options record. Whether that action ran is what separates options to start with from an exit
 * code.
 */
using System.CommandLine;

namespace Vexa.Desktop.Options;

/// <summary>
/// Turns the command line into <see cref="DesktopOptions"/>. The shared secret is deliberately
/// not an option: command lines are visible to every user of the machine.
/// </summary>
public sealed class OptionParser
{
    /// <summary>
    /// Neither this folder nor the automation file has to exist, as no existence validator is
    /// attached.
    /// </summary>
    private readonly Option<DirectoryInfo?> DataDir = new("--data-dir")
    {
        Description = "Profile folder for preferences, logs and the embedded service (a separate one per player or test).",
    };

    private readonly Option<string?> HostPath = new("--host-path")
    {
        Description = "Account service address, for example http://127.0.0.1:5080/ (default: the configured or embedded service).",
    };

    /// <summary>
    /// The factory matters because an absent int option would otherwise read as 0 rather than 1280.
    /// </summary>
    private readonly Option<int> Width = new("--width")
    {
        Description = "Window width in pixels.",
        DefaultValueFactory = _ => DesktopOptions.DefaultWidth,
    };

    private readonly Option<int> Height = new("--height")
    {
        Description = "Window height in pixels.",
        DefaultValueFactory = _ => DesktopOptions.DefaultHeight,
    };

    private readonly Option<FileInfo?> Automation = new("--automation")
    {
        Description = "Write the automation view (visible scenes, elements and toasts as JSON) to this file.",
    };

    /// <summary>
    /// Nullable, so that leaving the switch out stays distinct from any number; the same holds for
    /// the host port.
    /// </summary>
    private readonly Option<int?> BenchFrames = new("--bench-frames")
    {
        Description = "Run N frames, print frame-time figures and exit.",
    };

    private readonly Option<string?> Scene = new("--scene")
    {
        Description = "Open this scene first (\"showcase\" shows every widget).",
    };

    private readonly Option<string?> Join = new("--join")
    {
        Description = "Join the online match at HOST:PORT after sign-in; NAME@HOST:PORT for a server of a fleet, by its name there.",
    };

    private readonly Option<int?> HostMatch = new("--host-match")
    {
        Description = "Host an online match on this UDP port for players on the local network.",
    };

    /// <summary>
    /// Its default is set at the start of each run, since it depends on the environment lookup
    /// passed in.
    /// </summary>
    private readonly Option<Input.InputPath> Input = new("--input")
    {
        Description = "Input path: auto (the exact event tap where it can be installed, else polling) or polled (per-frame polling, the same on every system). Default: "
            + InputVariable + ", else auto.",
    };

    /// <summary>The environment variable that sets the input path for every run (a player's lasting choice).</summary>
    public const string InputVariable = "VEXA_INPUT";

    /// <summary>
    /// Parses <paramref name="args"/>; on --help or a bad option writes to the given writers and returns the exit code instead.
    /// <paramref name="environment"/> looks up environment variables (the process's when null).
    /// </summary>
    public static OptionParseOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string, string?>? environment = null) =>
        new OptionParser().Run(args, output, error, environment ?? Environment.GetEnvironmentVariable);

    /// <summary>
    /// Order matters here: the input default and the validators must be in place before the
    /// arguments are parsed, and the action must be set before the command is invoked.
    /// </summary>
    private OptionParseOutcome Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        var inputDefault = Vexa.Desktop.Input.InputPath.Auto;
        // Unset and empty both fall through silently to auto.
        if (environment(InputVariable) is { Length: > 0 } fromEnvironment)
        {
            // Enum.TryParse also accepts any number, so "99" would parse; IsDefined turns away
            // values without a named member.
            if (Enum.TryParse<Vexa.Desktop.Input.InputPath>(fromEnvironment, ignoreCase: true, out var chosen) && Enum.IsDefined(chosen))
            {
                inputDefault = chosen;
            }
            else
            {
                // A bad lasting setting must not keep the game from starting: say so and go on with auto.
                error.WriteLine($"{InputVariable}=\"{fromEnvironment}\" is not an input path (auto or polled); using auto.");
            }
        }
        // Precedence is therefore --input, then the environment variable, then auto.
        Input.DefaultValueFactory = _ => inputDefault;
        // Stays null unless the action below runs, which is how help and errors are told apart
        // from a real start.
        DesktopOptions? parsed = null;
        var root = new RootCommand("Vexa: the game window.")
        {
            DataDir, HostPath, Width, Height, Automation, BenchFrames, Scene, Join, HostMatch, Input,
        };
        // Only the form of the address is checked; the parsed parts are dropped and the options
        // carry the text as typed.
        Join.Validators.Add(r =>
        {
            if (TryValue<string?>(r, out var address) && address is not null
                && !Game.Match.Online.OnlinePlay.TryParseAddress(address, out _, out _, out var reason))
            {
                r.AddError($"--join: {reason}.");
            }
        });
        HostMatch.Validators.Add(r =>
        {
            // A null port matches neither pattern and passes; 0 and 65536 are refused, 1 and 65535
            // accepted.
            if (TryValue<int?>(r, out var port) && port is < 1 or > 65535)
            {
                r.AddError("--host-match needs a port from 1 to 65535.");
            }
        });
        Width.Validators.Add(r => CheckSize(r, "--width", Game.Scenes.PlayerOptions.MinWindowWidth));
        Height.Validators.Add(r => CheckSize(r, "--height", Game.Scenes.PlayerOptions.MinWindowHeight));
        BenchFrames.Validators.Add(r =>
        {
            if (TryValue<int?>(r, out var frames) && frames is <= 0)
            {
                r.AddError("--bench-frames needs a positive number of frames.");
            }
        });
        root.SetAction(result =>
        {
            // A size filled in by its default factory has a result marked Implicit, so only typed
            // sizes count as given: "--height 900" alone yields 1280 x 900 with SizeGiven true.
            // Relative paths become absolute through FullName, against the current directory.
            parsed = new DesktopOptions
            {
                DataDir = result.GetValue(DataDir)?.FullName,
                HostPath = result.GetValue(HostPath),
                Width = result.GetValue(Width),
                Height = result.GetValue(Height),
                SizeGiven = result.GetResult(Width) is { Implicit: false } || result.GetResult(Height) is { Implicit: false },
                AutomationFile = result.GetValue(Automation)?.FullName,
                BenchFrames = result.GetValue(BenchFrames),
                Scene = result.GetValue(Scene),
                JoinAddress = result.GetValue(Join),
                HostMatchPort = result.GetValue(HostMatch),
                Input = result.GetValue(Input),
                RunSettings = Game.Setup.RunSettings.FromEnvironment(environment),
            };
            return 0;
        });

        var invocation = new InvocationConfiguration { Output = output, Error = error };
        // Invoke runs synchronously, so the captured variable is settled before the next line
        // reads it.
        var code = root.Parse(args).Invoke(invocation);
        // Help ends with code 0 but leaves no options, so the code alone could not decide this.
        return parsed is not null && code == 0 ? OptionParseOutcome.Run(parsed) : OptionParseOutcome.Exit(code);
    }

    /// <summary>
    /// Both bounds are inclusive, and one maximum serves width and height alike.
    /// </summary>
    private static void CheckSize(System.CommandLine.Parsing.OptionResult result, string name, int least)
    {
        if (TryValue<int>(result, out var value) && (value < least || value > Game.Scenes.PlayerOptions.MaxWindowSide))
        {
            result.AddError($"{name} must be between {least} and {Game.Scenes.PlayerOptions.MaxWindowSide} pixels, not {value}.");
        }
    }

    // A value that did not even parse already carries its own error; range checks only look at parsed ones.
    private static bool TryValue<T>(System.CommandLine.Parsing.OptionResult result, out T value)
    {
        value = default!;
        try
        {
            // Throws InvalidOperationException when the text could not be converted. For "--width
            // abc" the catch returns false, the range check is skipped, and the user sees just the
            // conversion error.
            value = result.GetValueOrDefault<T>();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
