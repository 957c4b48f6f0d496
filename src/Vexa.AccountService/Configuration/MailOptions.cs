namespace Vexa.AccountService.Configuration;

/// <summary>SMTP when a host is set; otherwise every mail is written to the outbox folder as an .eml file.</summary>
public sealed class MailOptions
{
    public string SmtpHost { get; set; } = "";

    public int SmtpPort { get; set; } = 587;

    /// <summary>"auto", "starttls", "ssl" or "none".</summary>
    public string SmtpSecurity { get; set; } = "auto";

    public string SmtpUser { get; set; } = "";

    public string SmtpPassword { get; set; } = "";

    public string From { get; set; } = "Vexa <no-reply@vexa.invalid>";

    /// <summary>Empty means a folder "outbox" beside the SQLite file, or in the user's data folder.</summary>
    public string OutboxFolder { get; set; } = "";

    public bool UsesSmtp => !string.IsNullOrWhiteSpace(SmtpHost);
}
