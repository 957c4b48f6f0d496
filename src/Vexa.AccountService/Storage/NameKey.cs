namespace Vexa.AccountService.Storage;

/// <summary>Names and addresses are unique regardless of letter case, so "Bob" cannot pose as "bob".</summary>
public static class NameKey
{
    public static string Of(string value) => value.Trim().ToLowerInvariant();
}
