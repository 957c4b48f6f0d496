/*
 * Feeds one bad setting at a time to both ways of starting the program, the operator command and
 * the service host, and checks the error each gives. The private Configuration method builds
 * otherwise usable settings around the bad one, so the failure can be put down to it. The command
 * must turn the error into a single line and exit code 1, while the host must throw a
 * ConfigurationException with a message that names the setting.
 */
using Microsoft.Extensions.Configuration;
using Vexa.AccountService.Cli;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

/// <summary>A mistyped setting stops the service or the operator command with one readable line, never a stack trace.</summary>
public sealed class UnusableSettingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each row works in a folder of its own,
    /// which Dispose removes.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// Each row holds the key, the bad value and a part of the expected message. Both theories use
    /// these rows. "{file}" is filled in by Configuration, and "never-shown" is a password that may
    /// not turn up in any message.
    /// </summary>
    public static TheoryData<string, string, string> Settings => new()
    {
        { "ConnectionStrings:Accounts", "garbage without an equals sign", "ConnectionStrings:Accounts can't be read" },
        { "ConnectionStrings:Accounts", "Data Source=x.db;Colour=blue", "ConnectionStrings:Accounts can't be read" },
        { "ConnectionStrings:Accounts", "Host=127.0.0.1;Password=never-shown;Bogus=1", "ConnectionStrings:Accounts can't be read" },
        { "ConnectionStrings:Accounts", "Data Source={file}/inside/accounts.db", "The folder of the account database can't be made" },
        { "Accounts:PasswordIterations", "many", "Accounts:PasswordIterations" },
        { "Accounts:SessionLifetime", "a week", "Accounts:SessionLifetime" },
    };

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task An_operator_command_with_an_unusable_setting_says_which_and_stops(string key, string value, string expected)
    {
        var configuration = Configuration(key, value);
        using var output = new StringWriter();
        using var errors = new StringWriter();

        var exit = await OperatorCli.RunAsync(["create-db"], output, errors, configuration);

        Assert.Equal(1, exit);
        // Trim drops the final line break, so the split yields one element for a one-line message;
        // a stack trace would give several.
        var lines = errors.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("never-shown", lines[0], StringComparison.Ordinal);
        Assert.Empty(output.ToString());
    }

    /// <summary>
    /// Adds rows checked only through the service. They hold values that can be read but not used,
    /// such as a broken pattern, a zero interval or a redis store without a server, and the last
    /// one is a word where true or false is needed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Settings))]
    [InlineData("Accounts:TrustedProxies:0", "proxy.example", "Accounts:TrustedProxies holds \"proxy.example\"")]
    [InlineData("Accounts:Mail:SmtpSecurity", "tls", "Accounts:Mail:SmtpSecurity is \"tls\"")]
    [InlineData("Accounts:Registration:LoginNamePattern", "^[a-z", "Accounts:Registration:LoginNamePattern is not a valid pattern")]
    [InlineData("Accounts:Registration:NickNamePattern", "(", "Accounts:Registration:NickNamePattern is not a valid pattern")]
    [InlineData("Accounts:RateLimits:Store", "shared", "Accounts:RateLimits:Store is \"shared\"; it must be auto, memory, redis or database")]
    [InlineData("Accounts:RateLimits:Store", "redis", "Accounts:RateLimits:Redis names no server")]
    [InlineData("Accounts:Lockout:MaxFailedSignIns", "0", "Accounts:Lockout needs MaxFailedSignIns of at least 1")]
    [InlineData("Accounts:MaxSessionsPerAccount", "0", "Accounts:MaxSessionsPerAccount must be at least 1.")]
    [InlineData("Accounts:CleanupInterval", "00:00:00", "Accounts:CleanupInterval and Accounts:ReadyTimeout must be above zero.")]
    [InlineData("Accounts:Metrics:Enabled", "yes please", "Accounts:Metrics:Enabled")]
    public async Task The_service_with_an_unusable_setting_does_not_start_and_says_which(string key, string value, string expected)
    {
        var configuration = Configuration(key, value);

        // Reading the settings and starting the host both belong inside the lambda, because a bad
        // value may be refused at either stage: "many" already fails to convert to a number when
        // the options are read.
        var failed = await Assert.ThrowsAsync<ConfigurationException>(async () =>
        {
            var options = StandaloneServer.ReadOptions(configuration);
            // The configuration built here holds no secret key, so one is set in code to keep its
            // absence from being the reported fault.
            options.SecretKey = "test-secret";
            // Should the start succeed after all, the service is disposed and ThrowsAsync fails
            // the test for want of an exception.
            await using var service = await AccountServiceHost.StartAsync(new AccountServiceStartOptions
            {
                Accounts = options,
                ConnectionString = StandaloneServer.ReadConnectionString(configuration),
                ConfigureLogging = _ => { },
            });
        });

        Assert.Contains(expected, failed.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("never-shown", failed.Message, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text, so the message may not carry one.
        Assert.DoesNotContain("   at ", failed.Message, StringComparison.Ordinal);
    }

    private IConfiguration Configuration(string key, string value)
    {
        // A plain file where the database's folder should be: no folder can be made below it.
        var file = folder.File("not-a-folder");
        File.WriteAllText(file, "");
        // The tested key is assigned last. For ConnectionStrings:Accounts it therefore replaces
        // the usable value above; any other key is added beside the two defaults.
        var settings = new Dictionary<string, string?>
        {
            ["ConnectionStrings:Accounts"] = $"Data Source={folder.File("accounts.db")}",
            ["Accounts:Mail:OutboxFolder"] = folder.File("outbox"),
            [key] = value.Replace("{file}", file, StringComparison.Ordinal),
        };
        return new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
    }
}
