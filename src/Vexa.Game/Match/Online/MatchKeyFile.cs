using System.Text;
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The embedded account service's match ticket key: an ECDSA P-256 private key made on the first
/// run, kept in the user's config folder where only the user can read it, never printed. A match
/// hosted by this game checks tickets with its public half.
/// </summary>
public static class MatchKeyFile
{
    public const string FileName = "match-ticket.key";

    /// <summary>The stored private key (PKCS#8, base64), or a new one stored first when there is none or it is unreadable.</summary>
    public static string LoadOrCreate(UserFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var path = Path.Combine(folders.ConfigFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                if (PublicKeyOf(text) is not null)
                    return text;
                Log.Warning("The match ticket key file " + path + " is damaged; a new key replaces it");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The match ticket key file " + path + " cannot be read (" + ex.Message + "); a new key replaces it");
            }
        }
        var made = Vexa.Protocol.MatchTicket.NewPrivateKeyText();
        Directory.CreateDirectory(folders.ConfigFolder);
        AtomicFile.Write(path, Encoding.ASCII.GetBytes(made + "\n"));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Log.Info("Made a new match ticket key for the embedded account service in " + path);
        return made;
    }

    /// <summary>The public half (SubjectPublicKeyInfo, base64) of a private key text, or null when it is not one.</summary>
    public static string? PublicKeyOf(string privateKeyText) => Vexa.Protocol.MatchTicket.PublicKeyTextOf(privateKeyText);
}
