using MimeKit;

namespace Vexa.AccountService.Mail;

public interface IMailSender
{
    /// <summary>Sends or files the message; throws when it could not be handed on.</summary>
    Task SendAsync(MimeMessage message, CancellationToken cancellationToken);
}
