using Microsoft.Data.Sqlite;
using Vexa.Protocol;

namespace Vexa.AccountService.Host;

/// <summary>
/// The service run for the game that started this program: its settings arrive on standard
/// input (see <see cref="EmbeddedServiceHandover"/>), the address it took goes to standard output,
/// its warnings and errors to standard error, and it stops once standard input closes. A game
/// that dies closes that input too, so the service never outlives it.
/// </summary>
public static class BesideGame
{
    public static async Task<int> RunAsync(TextReader input, TextWriter output, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(log);
        var handover = EmbeddedServiceHandover.Read(await input.ReadLineAsync(), out var problem);
        if (handover is null)
        {
            await SayAsync(output, EmbeddedServiceHandover.FailedMarker + problem);
            return 2;
        }

        // New accounts open at once and mails go to the profile's outbox: with no mail server here,
        // a verification link nobody receives would lock every player out.
        var options = AccountServiceStartOptions.ForEmbeddedGame(handover.SecretKey, handover.GameVersion, Path.GetDirectoryName(handover.DatabasePath));
        options.Accounts.Mail.OutboxFolder = handover.OutboxFolder;
        options.Accounts.MatchTicketKey = handover.MatchTicketKey;
        // The builder quotes the path, so a folder name with a ';' stays a folder name.
        options.ConnectionString = new SqliteConnectionStringBuilder { DataSource = handover.DatabasePath }.ToString();
        var lines = TextWriter.Synchronized(log);
        options.ConfigureLogging = logging => GameLogLines.Configure(logging, lines);

        RunningAccountService service;
        try
        {
            service = await AccountServiceHost.StartAsync(options);
        }
        catch (Exception problemStarting) when (problemStarting is IOException or InvalidOperationException or SqliteException or UnauthorizedAccessException or ArgumentException)
        {
            await SayAsync(output, EmbeddedServiceHandover.FailedMarker + GameLogLines.OneLine(problemStarting.Message));
            return 1;
        }
        await using (service)
        {
            await SayAsync(output, EmbeddedServiceHandover.ReadyMarker + service.BaseUrl);
            // Until the game closes our input: it stopped us, or it is gone.
            while (await input.ReadLineAsync() is not null)
            {
            }
        }
        return 0;
    }

    private static async Task SayAsync(TextWriter output, string line)
    {
        await output.WriteLineAsync(line);
        await output.FlushAsync();
    }
}
