using Vexa.AccountService.Configuration;

namespace Vexa.AccountService.Storage;

/// <summary>
/// Reads the connection string and makes the SQLite file's folder before anything opens the database,
/// so that a mistyped setting stops the start with one readable line instead of a stack trace.
/// </summary>
public static class StoragePreparation
{
    public static SqlDialect Prepare(string connectionString)
    {
        var dialect = SqlDialect.For(connectionString);
        try
        {
            // The provider reads the string here; a bad keyword or value fails now, not at the first request.
            using (dialect.CreateConnection(connectionString))
            {
            }

            if (dialect is SqliteDialect && SqliteDialect.FolderOf(connectionString) is { } folder)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (ArgumentException unreadable)
        {
            throw new ConfigurationException($"The connection string ConnectionStrings:Accounts can't be read: {unreadable.Message}");
        }
        catch (Exception folderFailure) when (folderFailure is IOException or UnauthorizedAccessException)
        {
            throw new ConfigurationException($"The folder of the account database can't be made: {folderFailure.Message}");
        }

        return dialect;
    }
}
