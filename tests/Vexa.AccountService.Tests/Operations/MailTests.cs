/*
 * Requests a password reset and follows the mail along its two ways out: over SMTP when a server
 * is configured, or into a file in the outbox folder when none is. SmtpSink plays the server and
 * records the commands and messages it receives, so the exchange itself can be checked.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

public sealed class MailTests
{
    [Fact]
    public async Task The_reset_key_goes_out_over_a_real_smtp_exchange_when_a_server_is_configured()
    {
        await using var sink = new SmtpSink();
        await using var service = await TestService.StartAsync(o =>
        {
            o.Mail.SmtpHost = "127.0.0.1";
            o.Mail.SmtpPort = sink.Port;
            o.Mail.SmtpSecurity = "none";
            o.Mail.From = "Vexa Support <support@vexa.test>";
        });
        await service.NewPlayerAsync("mailed", email: "mailed@example.com");

        var reply = await service.PostAsync("vx_ResetPassword.php",
            ("name", "mailed"), ("email", "mailed@example.com"), ("key", "QZ-IGNORED0"), ("step", "1"),
            ("hash", Support.Wire.Sign("mailed@example.com")));

        Assert.Equal("success", reply);
        var message = Assert.Single(sink.Messages);
        // The key sent by the client, "QZ-IGNORED0", has the same shape as a real one and would
        // match this pattern too. Only the next check shows that the service made a key of its
        // own.
        Assert.Matches("QZ-[A-Z0-9]{8}", message);
        Assert.DoesNotContain("QZ-IGNORED0", message, StringComparison.Ordinal);
        Assert.Contains(sink.Commands, c => c.StartsWith("RCPT TO:<mailed@example.com>", StringComparison.Ordinal));
        // The From setting carries a display name, but the SMTP envelope must hold the bare
        // address.
        Assert.Contains(sink.Commands, c => c.StartsWith("MAIL FROM:<support@vexa.test>", StringComparison.Ordinal));
        // A mail sent over SMTP may not be filed in the outbox as well.
        Assert.Empty(service.OutboxMails());
    }

    [Fact]
    public async Task Without_a_server_each_mail_is_a_whole_eml_file_in_the_outbox_and_the_cli_lists_it()
    {
        await using var service = await TestService.StartAsync();
        await service.NewPlayerAsync("filed", email: "filed@example.com");

        await service.PostAsync("vx_ResetPassword.php",
            ("name", "filed"), ("email", "filed@example.com"), ("key", "x"), ("step", "1"), ("hash", Support.Wire.Sign("filed@example.com")));

        var mail = Assert.Single(service.OutboxMails());
        // A leftover .part file would mean that a mail was left half written beside the finished
        // ones.
        Assert.Empty(Directory.GetFiles(service.OutboxFolder, "*.part"));
        // The command is given the same outbox folder as the service, so it must list the very
        // file found above.
        var (exit, output, _) = await OperatorCommand.RunAsync(service, "outbox");
        Assert.Equal(0, exit);
        Assert.Contains(mail, output, StringComparison.Ordinal);
        Assert.Contains("1 mail(s)", output, StringComparison.Ordinal);
    }
}
