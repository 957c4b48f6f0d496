namespace Vexa.AccountService.Protocol;

/// <summary>Checks a request's "hash" against the service's shared secret, by the signing rule the game uses.</summary>
public sealed class RequestSignature(string secretKey)
{
    public string Compute(string signedValues) => RequestSigning.Sign(signedValues, secretKey);

    /// <summary>Compares in constant time, so the hash cannot be guessed byte by byte from reply times.</summary>
    public bool Matches(string signedValues, string? hash) => RequestSigning.Matches(signedValues, secretKey, hash);
}
