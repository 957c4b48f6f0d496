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
}
