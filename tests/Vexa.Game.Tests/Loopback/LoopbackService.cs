/*
 * Runs the account service for one test, with its database and outgoing mail inside a single temp
 * folder, so accounts never carry over between tests. StartAsync is the way in, as the constructor
 * is private. LastResetKey reads what the service mailed, and RunCliAsync opens the same database
 * file with the same secret. DisposeAsync ends the service before its folder.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Cli;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Mail;

namespace Vexa.Game.Tests.Loopback;

/// <summary>Our real account service on a free loopback port, with a SQLite file and an outbox in a temp folder.</summary>
public sealed partial class LoopbackService : IAsyncDisposable
{
    private readonly RunningAccountService _running;

    /// <summary>
    /// Kept for RunCliAsync, whose configuration must carry the same key as the running service.
    /// </summary>
    private readonly string _secret;

    private LoopbackService(TempFolder folder, RunningAccountService running, string secret)
    {
        _secret = secret;
        Folder = folder;
        _running = running;
    }

    public TempFolder Folder { get; }

    public string BaseUrl => _running.BaseUrl;

    /// <summary>
    /// Must name the same folder as the OutboxFolder set in StartAsync, or LastResetKey finds no
    /// mail.
    /// </summary>
    public string Outbox => Path.Combine(Folder.Path, "outbox");

    /// <summary>
    /// The default version equals the game's own, so start-up passes. With an empty matchTicketKey
    /// the service gives no match passes and says that online matches are not set up.
    /// </summary>
    public static async Task<LoopbackService> StartAsync(string secret, string gameVersion = "1.0.0", string matchTicketKey = "")
    {
        var folder = new TempFolder();
        // The low iteration count keeps password hashing quick, rate limits are off because all
        // requests come from one address, and without e-mail verification a new account can sign
        // in at once.
        var running = await AccountServiceHost.StartAsync(new AccountServiceStartOptions
        {
            Accounts = new AccountServiceOptions
            {
                SecretKey = secret,
                GameVersion = gameVersion,
                MatchTicketKey = matchTicketKey,
                PasswordIterations = 1000,
                RateLimits = new RateLimitOptions { Enabled = false },
                Registration = new RegistrationOptions { RequireEmailVerification = false },
                Mail = new MailOptions { OutboxFolder = Path.Combine(folder.Path, "outbox") },
            },
            ConnectionString = $"Data Source={Path.Combine(folder.Path, "accounts.db")}",
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        });
        return new LoopbackService(folder, running, secret);
    }

    /// <summary>The reset key of the newest mail in the outbox.</summary>
    public string LastResetKey()
    {
        var mails = OutboxMailSender.List(Outbox);
        Assert.NotEmpty(mails);
        // The list is taken to run from oldest to newest, so the last mail is read. The key ends
        // at the first white space: "reset key is: AB-12 " gives "AB-12".
        var match = ResetKeyLine().Match(File.ReadAllText(mails[^1]));
        Assert.True(match.Success, "No reset key in the newest mail");
        return match.Groups[1].Value;
    }

    /// <summary>Runs an operator command on this service's database, as the operator would; fails the test if it fails.</summary>
    public async Task<string> RunCliAsync(params string[] args)
    {
        // The operator command builds its own access to the data, so the path here must stay equal
        // to the connection string in StartAsync.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Accounts:SecretKey"] = _secret,
            ["ConnectionStrings:Accounts"] = $"Data Source={Path.Combine(Folder.Path, "accounts.db")}",
        }).Build();
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await OperatorCli.RunAsync(args, output, errors, configuration);
        Assert.True(code == 0, $"CLI {string.Join(' ', args)} failed: {errors}");
        return output.ToString();
    }

    [GeneratedRegex(@"reset key is: (\S+)")]
    private static partial Regex ResetKeyLine();

    public async ValueTask DisposeAsync()
    {
        // The service works on the database and outbox in this folder, so it has to end before the
        // folder is disposed.
        await _running.DisposeAsync();
        Folder.Dispose();
    }
}
