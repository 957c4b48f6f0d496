/*
 * Builds the plain-text mails for a password reset and an account verification. Each public method
 * supplies its wording, and Compose adds the sender from the options; sending is left to an
 * IMailSender.
 */
using MimeKit;
using Vexa.AccountService.Configuration;

namespace Vexa.AccountService.Mail;

/// <summary>The two mails the service sends: the reset key and the verification link.</summary>
public sealed class AccountMails(MailOptions options)
{
    /// <summary>
    /// The cast drops part minutes, so a lifetime of 30.5 minutes is announced as 30 and the mail
    /// does not promise more time than the key has.
    /// </summary>
    public MimeMessage ResetKey(string nickName, string email, string key, TimeSpan lifetime) =>
        Compose(email, "Your Vexa password reset key",
            $"Hello {nickName},\n\nsomeone asked to reset the password of your Vexa account.\n" +
            $"Your reset key is: {key}\n\nIt works once, within {(int)lifetime.TotalMinutes} minutes. " +
            "If you did not ask for it, ignore this mail: your password stays as it is.\n");

    public MimeMessage Verification(string nickName, string email, string link) =>
        Compose(email, "Verify your Vexa account",
            $"Hello {nickName},\n\nwelcome to Vexa. Open this link to activate your account:\n{link}\n\n" +
            "The link works once. If you did not register, ignore this mail.\n");

    private MimeMessage Compose(string to, string subject, string text)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.From));
        // Parse throws on a malformed address; registration builds its mail inside its try block,
        // so that counts as a failed mail.
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };
        return message;
    }
}
