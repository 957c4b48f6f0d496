using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexa.Protocol;

/// <summary>
/// A short-lived pass to a match server: account id, nick, expiry, the server it is meant
/// for, the player's clan tag (empty without a clan) and the number of the party they searched with
/// (0 when they searched alone), signed by the account service with an ECDSA P-256 key. A match server holds only the
/// public key, so it checks a ticket without asking the service and cannot make one itself.
/// Text form: "VT1." + payload (base64url JSON) + "." + signature (base64url, r‖s).
/// </summary>
public sealed record MatchTicket(int AccountId, string Nick, DateTimeOffset ExpiresAt, string Audience, string Tag = "", int Party = 0)
{
    public const string Prefix = "VT1.";
    public const int MaxLength = 1024;

    /// <summary>Clocks of the service and a match server may differ this much.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    public string Sign(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var payload = JsonSerializer.SerializeToUtf8Bytes(new TicketPayload(AccountId, Nick, ExpiresAt.ToUnixTimeSeconds(), Audience,
            string.IsNullOrEmpty(Tag) ? null : Tag, Party > 0 ? Party : null));
        var signature = key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Prefix + Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>Checks signature, expiry and audience; false with the reason for the log otherwise.</summary>
    public static bool TryVerify(string? text, ECDsa publicKey, string audience, DateTimeOffset now, out MatchTicket? ticket, out string reason)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        ticket = null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength || !text.StartsWith(Prefix, StringComparison.Ordinal))
        {
            reason = "not a match ticket";
            return false;
        }
        var body = text.AsSpan(Prefix.Length);
        var dot = body.IndexOf('.');
        if (dot <= 0 || dot == body.Length - 1)
        {
            reason = "ticket is not payload.signature";
            return false;
        }
        byte[] payload;
        byte[] signature;
        try
        {
            payload = Base64Url.DecodeFromChars(body[..dot]);
            signature = Base64Url.DecodeFromChars(body[(dot + 1)..]);
        }
        catch (FormatException)
        {
            reason = "ticket is not base64url";
            return false;
        }
        if (!publicKey.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            reason = "ticket signature does not match";
            return false;
        }
        TicketPayload? fields;
        try
        {
            fields = JsonSerializer.Deserialize<TicketPayload>(payload);
        }
        catch (JsonException)
        {
            fields = null;
        }
        if (fields is null || fields.aid <= 0 || string.IsNullOrWhiteSpace(fields.nick) || fields.aud is null)
        {
            reason = "ticket fields are missing";
            return false;
        }
        DateTimeOffset expires;
        try
        {
            expires = DateTimeOffset.FromUnixTimeSeconds(fields.exp);
        }
        catch (ArgumentOutOfRangeException)
        {
            reason = "ticket expiry is out of range";
            return false;
        }
        if (expires + ClockSkew < now)
        {
            reason = "ticket has expired";
            return false;
        }
        if (!string.Equals(fields.aud, audience, StringComparison.Ordinal))
        {
            reason = "ticket is for another match server";
            return false;
        }
        // The tag only decorates a name: one that is not a tag is dropped, never shown.
        var tag = ClanNames.IsValidTag(fields.tag) ? fields.tag! : string.Empty;
        // A party number only groups players on a side: one that is no number of ours groups nobody.
        var party = fields.pty is > 0 ? fields.pty.Value : 0;
        ticket = new MatchTicket(fields.aid, fields.nick, expires, fields.aud, tag, party);
        reason = string.Empty;
        return true;
    }

    /// <summary>A public key from its SubjectPublicKeyInfo text (PEM or bare base64), or null with the reason.</summary>
    public static ECDsa? ReadPublicKey(string? text, out string reason) =>
        ReadKey(text, "public", static (key, der) => key.ImportSubjectPublicKeyInfo(der, out _), out reason);

    /// <summary>The account service's signing key from its PKCS#8 text (PEM or bare base64), or null with the reason.</summary>
    public static ECDsa? ReadPrivateKey(string? text, out string reason) =>
        ReadKey(text, "private", static (key, der) => key.ImportPkcs8PrivateKey(der, out _), out reason);

    /// <summary>A new signing key in the text form the account service's setting takes (PKCS#8, base64).</summary>
    public static string NewPrivateKeyText()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(key.ExportPkcs8PrivateKey());
    }

    /// <summary>The public half of a private key text, as match servers are given it, or null when it is not a key.</summary>
    public static string? PublicKeyTextOf(string? privateKeyText)
    {
        using var key = ReadPrivateKey(privateKeyText, out _);
        return key is null ? null : Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    private static ECDsa? ReadKey(string? text, string kind, Action<ECDsa, byte[]> import, out string reason)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = $"no match ticket {kind} key is set";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
                key.ImportFromPem(text);
            else
                import(key, Convert.FromBase64String(text.Trim()));
            if (key.KeySize != 256)
            {
                key.Dispose();
                reason = "the match ticket key is not P-256";
                return null;
            }
            reason = string.Empty;
            return key;
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            reason = $"the match ticket {kind} key cannot be read: " + ex.GetType().Name;
            return null;
        }
    }

    // Short field names: the ticket rides in every join packet.
#pragma warning disable IDE1006, SA1300
    // A player without a clan carries no "tag" at all, and one who searched alone no "pty", so their
    // ticket is as short as before and a ticket made before either field existed still reads.
    private sealed record TicketPayload(int aid, string nick, long exp, string aud,
        [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? tag = null,
        [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? pty = null);
#pragma warning restore IDE1006, SA1300

    /// <summary>The UTF-8 bytes a ticket text takes, for size checks.</summary>
    public static int ByteCount(string text) => Encoding.UTF8.GetByteCount(text ?? string.Empty);
}
