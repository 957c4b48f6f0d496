/*
 * Sends each message over an SMTP connection of its own, signing in only when a user is
 * configured. Failures reach the caller, which registration relies on to take an account back.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Vexa.AccountService.Configuration;

namespace Vexa.AccountService.Mail;

public sealed class SmtpMailSender(MailOptions options) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken cancellationToken)
    {
        // The timeout is in milliseconds, so 30 seconds.
        using var client = new SmtpClient { Timeout = 30_000 };
        await client.ConnectAsync(options.SmtpHost, options.SmtpPort, Security(options.SmtpSecurity), cancellationToken);
        if (!string.IsNullOrEmpty(options.SmtpUser))
        {
            await client.AuthenticateAsync(options.SmtpUser, options.SmtpPassword, cancellationToken);
        }

        await client.SendAsync(message, cancellationToken);
        await client.DisconnectAsync(true, cancellationToken);
    }

    /// <summary>
    /// Case is ignored, so "SSL" equals "ssl"; an unknown word falls to Auto, which lets MailKit
    /// choose.
    /// </summary>
    private static SecureSocketOptions Security(string setting) => setting.ToLowerInvariant() switch
    {
        "none" => SecureSocketOptions.None,
        "ssl" => SecureSocketOptions.SslOnConnect,
        "starttls" => SecureSocketOptions.StartTls,
        _ => SecureSocketOptions.Auto,
    };
}
