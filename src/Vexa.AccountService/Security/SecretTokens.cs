using System.Security.Cryptography;
using System.Text;

namespace Vexa.AccountService.Security;

/// <summary>Session tokens, reset keys and verification links, all from the cryptographic generator.</summary>
public static class SecretTokens
{
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>256 random bits, URL-safe, with no "|" so it fits a reply field.</summary>
    public static string NewSessionToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>"QZ-" and 8 characters, the shape of key the player types from the mail.</summary>
    public static string NewResetKey() => "QZ-" + RandomNumberGenerator.GetString(KeyAlphabet, 8);

    public static string NewVerificationKey() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Only this is stored, so a copy of the database hands out no live token or key.</summary>
    public static string HashOf(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
