using Microsoft.Extensions.Logging;
using Vexa.AccountService.Configuration;

namespace Vexa.AccountService;

/// <summary>How the game (or a test) starts the service in-process.</summary>
public sealed class AccountServiceStartOptions
{
    public AccountServiceOptions Accounts { get; set; } = new();

    /// <summary>Null keeps the accounts in a SQLite file in the user's data folder.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Where to listen; port 0 takes a free port. Loopback by default, so nothing outside the machine reaches it.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where the service's log lines go; null keeps the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// The game's embedded default: loopback on a free port, a SQLite file in the data folder, mails in
    /// its outbox. Nobody else can reach a loopback service and there is no mail server, so new accounts
    /// need no e-mail verification here.
    /// </summary>
    public static AccountServiceStartOptions ForEmbeddedGame(string secretKey, string gameVersion, string? dataFolder = null)
    {
        var folder = dataFolder ?? DataLocations.DataFolder;
        return new AccountServiceStartOptions
        {
            ConnectionString = $"Data Source={Path.Combine(folder, "accounts.db")}",
            Accounts = new AccountServiceOptions
            {
                SecretKey = secretKey,
                GameVersion = gameVersion,
                Registration = new RegistrationOptions { RequireEmailVerification = false },
                Mail = new MailOptions { OutboxFolder = Path.Combine(folder, "outbox") },
            },
        };
    }
}
