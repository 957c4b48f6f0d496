using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Configuration;

/// <summary>Where the service keeps its files when the operator does not say.</summary>
public static class DataLocations
{
    public static string DataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vexa");

    /// <summary>A SQLite file in the user's data folder.</summary>
    public static string DefaultConnectionString => $"Data Source={Path.Combine(DataFolder, "accounts.db")}";

    /// <summary>The configured outbox, else "outbox" beside the SQLite file, else in the user's data folder.</summary>
    public static string OutboxFolder(MailOptions mail, string connectionString)
    {
        if (!string.IsNullOrWhiteSpace(mail.OutboxFolder))
        {
            return Path.GetFullPath(mail.OutboxFolder);
        }

        var folder = SqlDialect.For(connectionString) is SqliteDialect ? SqliteDialect.FolderOf(connectionString) : null;
        return Path.Combine(folder ?? DataFolder, "outbox");
    }
}
