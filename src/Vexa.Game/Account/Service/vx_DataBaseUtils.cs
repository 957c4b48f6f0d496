using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using Vexa.Engine;
using Vexa.Engine.Logging;

namespace Vexa.Game.Account.Service;

public static class vx_DataBaseUtils
{
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghlmnopqrustowuvwxyz";

    /// <summary>
    /// MD5 of the ASCII bytes of <paramref name="input"/> (anything outside ASCII becomes "?"),
    /// as 32 upper-case hex digits. The account service signs with this exact digest.
    /// </summary>
    [SuppressMessage("Security", "CA5351", Justification = "The wire protocol signs requests with MD5; it is not used to protect passwords.")]
    public static string Md5Sum(string? input) => RequestSigning.Md5Hex(input);

    /// <summary>The lower-case signature that goes into a request's "hash" field.</summary>
    public static string Sign(string signedValues, string? secretKey) => RequestSigning.Sign(signedValues, secretKey);

    public static int ToInt(string? str)
    {
        if (TryParseInt(str, out var value))
        {
            return value;
        }
        Log.Warning("Can't parse this string: " + str);
        return 0;
    }

    /// <summary>Decimal 32-bit integer with blanks around it and a leading sign allowed.</summary>
    public static bool TryParseInt(string? str, out int value) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Random text over the key alphabet. The reset key is a secret, so the draw comes from
    /// the cryptographic generator rather than the game's seeded one.
    /// </summary>
    public static string GenerateKey(int length)
    {
        if (length <= 0)
        {
            return string.Empty;
        }
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = KeyAlphabet[RandomNumberGenerator.GetInt32(KeyAlphabet.Length)];
        }
        return new string(chars);
    }

    /// <summary>Hours of the day and minutes of the play time; whole days and seconds are not shown.</summary>
    public static string TimeFormat(float seconds)
    {
        // Worked out by hand rather than through TimeSpan so that no float value can throw.
        var whole = float.IsFinite(seconds) ? Math.Truncate((double)seconds) : 0d;
        return TimeFormat((long)Math.Clamp(whole, long.MinValue, long.MaxValue));
    }

    /// <summary>
    /// The same for whole seconds, as play time is stored: a float holds whole seconds exactly
    /// only up to about 194 days, after which the minute shown could be one off.
    /// </summary>
    public static string TimeFormat(long seconds)
    {
        var inDay = seconds % 86400L;
        var hours = (int)(inDay / 3600L);
        var minutes = (int)(inDay % 3600L / 60L);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m", hours, minutes);
    }

    public static bool ContainsAny(string haystack, IEnumerable<string> needles)
    {
        ArgumentNullException.ThrowIfNull(haystack);
        ArgumentNullException.ThrowIfNull(needles);
        foreach (var needle in needles)
        {
            if (haystack.Contains(needle, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Replaces the current scene by the one named <paramref name="scene"/>, at the end of this frame.</summary>
    public static bool LoadLevel(string scene) => CurrentWorld().Scenes.Load(scene);

    /// <summary>Replaces the current scene by the one at <paramref name="scene"/> in the build list.</summary>
    public static bool LoadLevel(int scene) => CurrentWorld().Scenes.Load(scene);

    private static World CurrentWorld() => World.Current ?? throw new InvalidOperationException("No running world to load a scene in.");
}
