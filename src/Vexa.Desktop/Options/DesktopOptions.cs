namespace Vexa.Desktop.Options;

/// <summary>What the player (or a test) asked for on the command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Profile folder: preferences, logs, the embedded service's database. Null means the user's default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Account service host path; null keeps the configured (or embedded) one.</summary>
    public string? HostPath { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>True when the command line gave the window's width or height: then it wins over the stored size.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Where the automation view is written after visible changes; null turns it off.</summary>
    public string? AutomationFile { get; init; }

    /// <summary>Run this many frames, print frame-time figures and quit; null runs until the window closes.</summary>
    public int? BenchFrames { get; init; }

    /// <summary>Scene to open instead of the game's first one (for example "showcase").</summary>
    public string? Scene { get; init; }

    /// <summary>Where input comes from: the exact tap where it can be had, or per-frame polling everywhere.</summary>
    public Input.InputPath Input { get; init; } = Vexa.Desktop.Input.InputPath.Auto;

    /// <summary>"HOST:PORT" of a match server to join once signed in; null plays nothing online on its own.</summary>
    public string? JoinAddress { get; init; }

    /// <summary>Port to host an online match on, for players on the local network; null hosts none.</summary>
    public int? HostMatchPort { get; init; }

    /// <summary>The tries the run was started with (short match, lethal bots, developer menu), read from the environment.</summary>
    public Game.Setup.RunSettings RunSettings { get; init; } = new();
}
