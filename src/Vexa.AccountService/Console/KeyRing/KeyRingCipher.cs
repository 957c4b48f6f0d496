using System.Security.Cryptography;
using System.Text;

namespace Vexa.AccountService.Console.KeyRing;

/// <summary>
/// Seals the console's sign-in keys before they are stored, with AES-GCM under a key drawn from the
/// operator's secret, so that a copy of the database alone does not let anyone forge a staff cookie.
/// </summary>
public sealed class KeyRingCipher
{
    /// <summary>The shortest secret taken: the key ring is only as safe as it is hard to guess.</summary>
    public const int MinSecretLength = 16;

    private const byte Version = 1;
    private const int NonceLength = 12;
    private const int TagLength = 16;
    private static ReadOnlySpan<byte> Salt => "vexa console key ring"u8;

    private static ReadOnlySpan<byte> Context => "aes-256-gcm v1"u8;

    private readonly byte[] key;

    public KeyRingCipher(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        key = new byte[32];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(secret), key, Salt, Context);
    }

    /// <summary>The sealed form as text: a version byte, the nonce, the tag and the cipher text, in base 64.</summary>
    public string Seal(string plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        var clear = Encoding.UTF8.GetBytes(plain);
        var sealedBytes = new byte[1 + NonceLength + TagLength + clear.Length];
        sealedBytes[0] = Version;
        var nonce = sealedBytes.AsSpan(1, NonceLength);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagLength);
        aes.Encrypt(nonce, clear, sealedBytes.AsSpan(1 + NonceLength + TagLength), sealedBytes.AsSpan(1 + NonceLength, TagLength), Context);
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The text <see cref="Seal"/> was given; a clear error when it was sealed under another secret or changed since.</summary>
    public string Open(string sealedText)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(sealedText ?? "");
        }
        catch (FormatException)
        {
            throw new CryptographicException("A stored key of the console's key ring is damaged.");
        }

        if (bytes.Length < 1 + NonceLength + TagLength || bytes[0] != Version)
        {
            throw new CryptographicException("A stored key of the console's key ring is damaged or of an unknown kind.");
        }

        var clear = new byte[bytes.Length - 1 - NonceLength - TagLength];
        try
        {
            using var aes = new AesGcm(key, TagLength);
            aes.Decrypt(bytes.AsSpan(1, NonceLength), bytes.AsSpan(1 + NonceLength + TagLength), bytes.AsSpan(1 + NonceLength, TagLength), clear, Context);
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new CryptographicException(
                "A stored key of the console's key ring can't be opened: it was sealed with another Accounts:Console:KeyRingSecret, or changed since.");
        }

        return Encoding.UTF8.GetString(clear);
    }
}
