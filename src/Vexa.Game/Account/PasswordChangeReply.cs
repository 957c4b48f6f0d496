namespace Vexa.Game.Account;

/// <summary>The service's "success|token" answer to a password change.</summary>
public static class PasswordChangeReply
{
    /// <summary>The fresh session token after "success|", or null when the reply was cut before it.</summary>
    public static string? NewSessionToken(string reply)
    {
        var fields = (reply ?? string.Empty).Split('|');
        var token = fields.Length > PasswordChangeFields.SessionToken ? fields[PasswordChangeFields.SessionToken].Trim() : string.Empty;
        return token.Length > 0 ? token : null;
    }
}
