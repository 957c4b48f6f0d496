using System.Security.Cryptography;
using System.Text;
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;

namespace Vexa.Game.Account.Hosting;

/// <summary>
/// The secret the game shares with its embedded account service: made once, on the first run,
/// kept in the user's config folder where only the user can read it, and never printed.
/// </summary>
public static class SharedSecretFile
{
    public const string FileName = "account-service.secret";

    private const int SecretBytes = 32;

    public static string PathIn(UserFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        return System.IO.Path.Combine(folders.ConfigFolder, FileName);
    }

    /// <summary>The stored secret, or a new one stored first when there is none or it is unreadable.</summary>
    public static string LoadOrCreate(UserFolders folders)
    {
        var path = PathIn(folders);
        if (TryRead(path, out var secret))
        {
            return secret;
        }
        secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SecretBytes));
        Directory.CreateDirectory(folders.ConfigFolder);
        AtomicFile.Write(path, Encoding.ASCII.GetBytes(secret + "\n"));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Log.Info("Made a new shared secret for the embedded account service in " + path);
        return secret;
    }

    private static bool TryRead(string path, out string secret)
    {
        secret = string.Empty;
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length >= 16 && text.All(char.IsAsciiHexDigit))
            {
                secret = text;
                return true;
            }
            Log.Warning("The shared secret file " + path + " is damaged; a new secret replaces it");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The shared secret file " + path + " cannot be read (" + ex.Message + "); a new secret replaces it");
        }
        return false;
    }
}
