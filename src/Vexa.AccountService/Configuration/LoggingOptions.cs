namespace Vexa.AccountService.Configuration;

/// <summary>How the service writes its log lines.</summary>
public sealed class LoggingOptions
{
    /// <summary>One JSON object per line on the console, for a log collector.</summary>
    public bool Json { get; set; }

    /// <summary>One line per request (script, code, elapsed time). Unset follows <see cref="Json"/>.</summary>
    public bool? Requests { get; set; }

    public bool LogsRequests => Requests ?? Json;
}
