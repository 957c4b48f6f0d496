using Microsoft.Extensions.Logging;
using MimeKit;

namespace Vexa.AccountService.Mail;

/// <summary>With no SMTP server, each mail becomes an .eml file in the outbox folder, written whole or not at all.</summary>
public sealed partial class OutboxMailSender(string folder, ILogger<OutboxMailSender> logger) : IMailSender
{
    private static long written;

    public string Folder { get; } = folder;

    public async Task SendAsync(MimeMessage message, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(Folder);
        // Time, then a running number, so the names sort in the order the mails were written.
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Interlocked.Increment(ref written):D6}-{Guid.NewGuid():N}"[..45] + ".eml";
        var path = Path.Combine(Folder, name);
        var partial = path + ".part";
        await using (var stream = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            await message.WriteToAsync(stream, cancellationToken);
            await stream.FlushAsync(cancellationToken);
            stream.Flush(flushToDisk: true);
        }

        File.Move(partial, path);
        LogWritten(path);
    }

    /// <summary>The filed mails, oldest first.</summary>
    public static IReadOnlyList<string> List(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.eml").Order(StringComparer.Ordinal).ToList()
            : [];

    [LoggerMessage(Level = LogLevel.Information, Message = "Mail written to {Path}")]
    private partial void LogWritten(string path);
}
