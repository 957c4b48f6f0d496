using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Configuration;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The account service of a window test with online play: a SQLite file and a mail outbox in the
/// test's folder, the game's own version, the given ticket key, cheap hashing, no e-mail check and
/// no rate limits, warnings only in the log.
/// </summary>
internal static class WindowTestService
{
    public static Task<RunningAccountService> StartAsync(string secret, string ticketKey, string folder, Action<AccountServiceOptions>? configure = null)
    {
        var accounts = new AccountServiceOptions
        {
            SecretKey = secret,
            GameVersion = new Vexa.Template.GameSettingsAsset().GameVersion,
            MatchTicketKey = ticketKey,
            PasswordIterations = 1000,
            Registration = new RegistrationOptions { RequireEmailVerification = false },
            RateLimits = new RateLimitOptions { Enabled = false },
            Mail = new MailOptions { OutboxFolder = Path.Combine(folder, "outbox") },
        };
        configure?.Invoke(accounts);
        return AccountServiceHost.StartAsync(new AccountServiceStartOptions
        {
            Accounts = accounts,
            ConnectionString = $"Data Source={Path.Combine(folder, "accounts.db")}",
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        });
    }
}
