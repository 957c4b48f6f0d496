namespace Vexa.Desktop.Options;

/// <summary>Either options to run with, or an exit code (help shown, or a bad command line reported).</summary>
public sealed record OptionParseOutcome(DesktopOptions? Options, int ExitCode)
{
    public static OptionParseOutcome Run(DesktopOptions options) => new(options, 0);

    public static OptionParseOutcome Exit(int code) => new(null, code);
}
