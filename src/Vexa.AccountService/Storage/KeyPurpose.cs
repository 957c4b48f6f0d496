/*
 * Keeps reset and verification keys apart in OneTimeKeysTable, which matches on purpose.
 */
namespace Vexa.AccountService.Storage;

public static class KeyPurpose
{
    public const string PasswordReset = "reset";
    public const string EmailVerification = "verify";
}
