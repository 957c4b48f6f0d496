/*
 * Loads a filed .eml with MimeKit and gives its plain text or sole recipient, then pulls the reset
 * key or verify link out of that text by pattern.
 */
using System.Text.RegularExpressions;
using MimeKit;

namespace Vexa.AccountService.Tests.Support;

/// <summary>Reads the mails the service filed, as a player would read them.</summary>
public static partial class Outbox
{
    public static string TextOf(string emlPath)
    {
        using var message = MimeMessage.Load(emlPath);
        return message.TextBody ?? "";
    }

    /// <summary>
    /// Single() throws unless the To header holds exactly one mailbox.
    /// </summary>
    public static string RecipientOf(string emlPath)
    {
        using var message = MimeMessage.Load(emlPath);
        return message.To.Mailboxes.Single().Address;
    }

    /// <summary>
    /// Gives an empty string, not null, when nothing matches.
    /// </summary>
    public static string ResetKeyIn(string text) => ResetKey().Match(text).Value;

    public static string VerifyLinkIn(string text) => VerifyLink().Match(text).Value;

    [GeneratedRegex("QZ-[A-Z0-9]{8}")]
    private static partial Regex ResetKey();

    [GeneratedRegex(@"http://\S+/verify\?key=\S+")]
    private static partial Regex VerifyLink();
}
