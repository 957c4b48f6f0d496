/*
 * Runs OptionParser.Parse on made-up command lines and variables and checks the options, exit code
 * and error text that come back. Most tests go through Parse or ParseWith, which give the parser
 * string writers and a lookup function, so a test states exactly what the parser is told and reads
 * back what it wrote. A null Options in the outcome means the game must not start; otherwise it
 * holds a DesktopOptions.
 */
using Vexa.Desktop.Options;

namespace Vexa.Desktop.Tests.Options;

public sealed class OptionParserTests
{
    /// <summary>
    /// Null stands for a variable that is not set, so these tests see the command line alone.
    /// </summary>
    private static (OptionParseOutcome Outcome, string Output, string Error) Parse(params string[] args) => ParseWith(null, args);

    private static (OptionParseOutcome Outcome, string Output, string Error) ParseWith(string? inputVariable, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The lookup answers for the input variable only; any other name comes back as null, so no
        // other setting can colour the result.
        var outcome = OptionParser.Parse(args, output, error, name => name == OptionParser.InputVariable ? inputVariable : null);
        return (outcome, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The third row sets both sources to different values, polled and auto, and expects Auto,
    /// which proves the order of precedence. The error text must stay empty in each row, also when
    /// the variable is empty.
    /// </summary>
    [Theory]
    [InlineData("polled", new string[0], Vexa.Desktop.Input.InputPath.Polled)]
    [InlineData("POLLED", new string[0], Vexa.Desktop.Input.InputPath.Polled)]
    [InlineData("polled", new[] { "--input", "auto" }, Vexa.Desktop.Input.InputPath.Auto)]
    [InlineData("", new[] { "--input", "polled" }, Vexa.Desktop.Input.InputPath.Polled)]
    public void The_input_variable_sets_the_path_and_the_command_line_wins(string variable, string[] args, Vexa.Desktop.Input.InputPath expected)
    {
        var (outcome, _, error) = ParseWith(variable, args);

        Assert.Equal(expected, Assert.IsType<DesktopOptions>(outcome.Options).Input);
        Assert.Equal(string.Empty, error);
    }

    /// <summary>
    /// A bad variable is milder than a bad --input: options still come back, with Auto and a
    /// message that names the variable. The row with 7 matters because Enum.TryParse takes any
    /// number as a value, even one the enum does not define.
    /// </summary>
    [Theory]
    [InlineData("telepathy")]
    [InlineData("7")]
    public void A_bad_input_variable_is_reported_and_the_game_starts_on_auto(string variable)
    {
        var (outcome, _, error) = ParseWith(variable);

        Assert.Equal(Vexa.Desktop.Input.InputPath.Auto, Assert.IsType<DesktopOptions>(outcome.Options).Input);
        Assert.Contains("VEXA_INPUT", error, StringComparison.Ordinal);
    }

    [Fact]
    public void No_arguments_give_the_default_window_and_profile()
    {
        var (outcome, _, _) = Parse();

        Assert.NotNull(outcome.Options);
        Assert.Equal(1280, outcome.Options.Width);
        Assert.Equal(720, outcome.Options.Height);
        // Same numbers as an explicit 1280 by 720, so only this flag tells a default size from a
        // chosen one.
        Assert.False(outcome.Options.SizeGiven);
        Assert.Null(outcome.Options.DataDir);
        Assert.Null(outcome.Options.AutomationFile);
        Assert.Null(outcome.Options.BenchFrames);
        Assert.Equal(Vexa.Desktop.Input.InputPath.Auto, outcome.Options.Input);
    }

    [Fact]
    public void Every_option_is_read_in_its_usual_form()
    {
        var (outcome, _, _) = Parse(
            "--data-dir", "/tmp/p2", "--host-path", "http://127.0.0.1:5080/", "--width", "1000", "--height", "600",
            "--automation", "/tmp/a.json", "--bench-frames", "300", "--scene", "showcase",
            "--join", "127.0.0.1:7777", "--host-match", "7778", "--input", "polled");

        var o = Assert.IsType<DesktopOptions>(outcome.Options);
        Assert.Equal("/tmp/p2", o.DataDir);
        Assert.Equal("http://127.0.0.1:5080/", o.HostPath);
        Assert.Equal((1000, 600, true), (o.Width, o.Height, o.SizeGiven));
        Assert.Equal("/tmp/a.json", o.AutomationFile);
        Assert.Equal(300, o.BenchFrames);
        Assert.Equal("showcase", o.Scene);
        Assert.Equal(Vexa.Desktop.Input.InputPath.Polled, o.Input);
        Assert.Equal("127.0.0.1:7777", o.JoinAddress);
        Assert.Equal(7778, o.HostMatchPort);
    }

    [Fact]
    public void Help_lists_every_option_and_does_not_start_the_game()
    {
        var (outcome, output, _) = Parse("--help");

        Assert.Null(outcome.Options);
        // Null options with exit code 0 mean a wanted stop; a bad command line also gives null
        // options but a code other than 0.
        Assert.Equal(0, outcome.ExitCode);
        // The names are written out by hand, so a new option is checked here only once it is added
        // to this list.
        foreach (var name in new[] { "--data-dir", "--host-path", "--width", "--height", "--automation", "--bench-frames", "--scene", "--join", "--host-match", "--input" })
        {
            Assert.Contains(name, output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// 959 sits one below the smallest accepted width, as 960 passes in the size test below. A join
    /// address needs a numeric host and a port, and a name before the @ may be neither empty nor
    /// contain a space. Port 70000 lies above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("--width", "abc")]
    [InlineData("--width", "10")]
    [InlineData("--height", "-5")]
    [InlineData("--width", "959")]
    [InlineData("--height", "539")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--no-such-option")]
    [InlineData("--input", "mind-reading")]
    [InlineData("--join", "127.0.0.1")]
    [InlineData("--join", "match.example.org:7777")]
    [InlineData("--join", "eu 1@127.0.0.1:7777")]
    [InlineData("--join", "@127.0.0.1:7777")]
    [InlineData("--host-match", "0")]
    [InlineData("--host-match", "70000")]
    public void A_bad_command_line_is_reported_and_the_game_does_not_start(params string[] args)
    {
        var (outcome, _, error) = Parse(args);

        Assert.Null(outcome.Options);
        Assert.NotEqual(0, outcome.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData("--width", "1280")]
    [InlineData("--height", "720")]
    [InlineData("--width", "960")]
    public void A_size_given_on_the_command_line_counts_as_given_even_at_the_default(params string[] args)
    {
        var (outcome, _, _) = Parse(args);

        Assert.True(Assert.IsType<DesktopOptions>(outcome.Options).SizeGiven);
    }

    [Fact]
    public void The_tries_of_a_run_come_from_the_environment_once_at_start_up()
    {
        var environment = new Dictionary<string, string>
        {
            ["VEXA_MATCH_SECONDS"] = "75",
            ["VEXA_MATCH_BOT_DAMAGE"] = "100",
            ["VEXA_DEVELOPER_MENU"] = "1",
        };
        using var output = new StringWriter();
        using var error = new StringWriter();

        // Calls the parser directly because ParseWith can supply just one variable. Names missing
        // from the dictionary look up as null.
        var outcome = OptionParser.Parse([], output, error, name => environment.GetValueOrDefault(name));

        var tries = Assert.IsType<DesktopOptions>(outcome.Options).RunSettings;
        // Compares the whole object, so a setting that no variable touched must still have its
        // default.
        Assert.Equal(new Game.Setup.RunSettings { MatchSeconds = 75f, BotDamage = 100f, DeveloperMenu = true }, tries);
    }

    [Fact]
    public void The_shared_secret_cannot_be_given_on_the_command_line()
    {
        // The start has to be refused outright; going on with the option ignored would fail here.
        var (outcome, _, _) = Parse("--secret", "hunter2");

        Assert.Null(outcome.Options);
    }
}
