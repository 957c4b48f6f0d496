namespace Vexa.Protocol;

/// <summary>
/// The lengths a new account's fields may have. The service refuses anything outside them and the
/// registration form checks them first, so a player reads which limit a field broke before
/// anything is sent.
/// </summary>
public static class AccountLimits
{
    /// <summary>Login and nick names alike.</summary>
    public const int MinNameLength = 3;

    public const int MaxNameLength = 15;

    public const int MinPasswordLength = 5;

    /// <summary>Longer passwords are refused before any hashing.</summary>
    public const int MaxPasswordLength = 128;

    public const int MaxEmailLength = 254;
}
