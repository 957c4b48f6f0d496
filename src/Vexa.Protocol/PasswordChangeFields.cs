namespace Vexa.Protocol;

/// <summary>The "success|token" answer to a password change: the marker, then the session token that replaces the old one.</summary>
public static class PasswordChangeFields
{
    public const int Marker = 0;
    public const int SessionToken = 1;
}
