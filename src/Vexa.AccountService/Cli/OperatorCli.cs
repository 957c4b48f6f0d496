/*
 * Runs one operator command and turns its outcome into an exit code: 0 for done, 1 for a refusal
 * or failure, 2 for a wrongly written command line. The shorter RunAsync overloads fill in the
 * configuration and the clock; the longest reads the settings and dispatches. Commands that need
 * no database are handled first, and the others share one migrated Database and one timestamp.
 * Handlers that change data here write their audit record inside the same WriteAsync callback as
 * the change, and finish through Say or Fail.
 */
using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Vexa.AccountService.Audit;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Mail;
using Vexa.AccountService.Security;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Cli;

/// <summary>
/// The operator's commands, run by the same program: database set-up, roles, bans, ticket replies,
/// the mail outbox. Settings come from the same configuration as the server's.
/// </summary>
public static class OperatorCli
{
    /// <summary>
    /// A new command needs its name here and a branch in RunAsync. A name listed here that no
    /// branch takes would fall to the last switch arm and run as a reply.
    /// </summary>
    private static readonly ImmutableArray<string> Commands = ["create-db", "role", "ban", "unban", "bans", "tickets", "reply", "outbox", "hash-rate", "fleet-keys", "ticket-public-key", "help", "clans", "clan-rename", "clan-disband", "clan-remove", "clan-log"];

    /// <summary>
    /// Looks at the first argument alone, by exact, case-sensitive match. RunAsync reads args[0]
    /// without a length check, so call this first.
    /// </summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && Commands.Contains(args[0]);

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors) =>
        RunAsync(args, output, errors, LoadConfiguration());

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, IConfiguration configuration) =>
        RunAsync(args, output, errors, configuration, TimeProvider.System);

    /// <summary>Runs a command with the time taken from <paramref name="clock"/>, which stamps the audit trail and bans.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, IConfiguration configuration, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        try
        {
            // Settings are read inside the try and before the command is looked at, so a
            // ConfigurationException ends any command, even help, with exit code 1.
            var options = StandaloneServer.ReadOptions(configuration);
            var connectionString = StandaloneServer.ReadConnectionString(configuration);
            // The command name is dropped, so positions count from what follows it: in "role alice
            // admin", position 0 is alice and position 1 is admin.
            var command = new CliArguments(args.Skip(1).ToArray());
            if (args[0] == "help")
            {
                await output.WriteLineAsync(Usage);
                return 0;
            }

            if (args[0] == "outbox")
            {
                return await ListOutboxAsync(options, connectionString, output);
            }

            if (args[0] == "hash-rate")
            {
                return await MeasureHashRateAsync(options, command, output);
            }

            if (args[0] is "fleet-keys" or "ticket-public-key")
            {
                return await FleetKeys.RunAsync(args[0], options, command, output);
            }

            // The order matters: storage is prepared, then opened, then migrated, so every command
            // below finds the current schema. That includes the listing commands, and it leaves
            // create-db with nothing to do but report.
            var dialect = StoragePreparation.Prepare(connectionString);
            using var database = new Database(connectionString, dialect);
            await SchemaMigrator.MigrateAsync(database);
            // Taken once, in Unix milliseconds, so a ban or a reply and its audit record carry the
            // same time.
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            if (ClanCommands.Handles(args[0]))
            {
                return await ClanCommands.RunAsync(args[0], database, command, now, Actor, output, errors);
            }

            // The default arm is "reply", the one name in Commands that nothing above has taken.
            return args[0] switch
            {
                "create-db" => await Say(output, $"Database ready ({dialect.Name}), schema version {SchemaMigrator.LatestVersion}."),
                "role" => await SetRoleAsync(database, command, now, output, errors),
                "ban" => await BanAsync(database, command, now, output, errors),
                "unban" => await UnbanAsync(database, command, now, output, errors),
                "bans" => await ListBansAsync(database, output),
                "tickets" => await ListTicketsAsync(database, output),
                _ => await ReplyAsync(database, command, now, output, errors),
            };
        }
        catch (CliUsageException usage)
        {
            // Wrong usage alone gets the usage text and code 2. Settings and database errors print
            // one line and give 1, and exception types not caught here reach the caller.
            await errors.WriteLineAsync(usage.Message);
            await errors.WriteLineAsync(Usage);
            return 2;
        }
        catch (ConfigurationException setting)
        {
            await errors.WriteLineAsync(setting.Message);
            return 1;
        }
        catch (System.Data.Common.DbException failure)
        {
            await errors.WriteLineAsync($"The database refused the command: {failure.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Raw string literals do not end with a line break, hence the "\n" joins. Being a const, it
    /// needs ClanCommands.Usage to be a constant too.
    /// </summary>
    public const string Usage = """
        Usage: Vexa.AccountService <command>
          create-db                                 create or migrate the database
          role <login> <admin|moderator|user>       set an account's role
          ban (--name <login> | --address <ip>) --reason <text> [--by <name>]
          unban (--name <login> | --address <ip>)
          bans                                      list the bans
          tickets                                   list tickets that are not closed
          reply <ticket id> <text>                  answer a ticket
          outbox                                    list the mails written to the outbox folder
          hash-rate [--seconds <n>]                 measure password hashes per second on one core
          fleet-keys [--servers <name,name,...>]    make a new match ticket key and its public half, and a key per match server
          ticket-public-key                         print the public half of the configured MatchTicketKey, for match servers
        """ + "\n" + ClanCommands.Usage + "\n" + """
        The database is ConnectionStrings:Accounts (environment: ConnectionStrings__Accounts).
        """;

    /// <summary>
    /// Later sources win: an environment variable overrides the appsettings.json in the working
    /// directory, which overrides the one beside the program. Both files may be absent.
    /// </summary>
    private static IConfiguration LoadConfiguration() =>
        new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .Build();

    /// <summary>
    /// Sets the role of one account; when no row changes, it writes no audit record and returns 1.
    /// </summary>
    private static async Task<int> SetRoleAsync(Database database, CliArguments command, long now, TextWriter output, TextWriter errors)
    {
        var login = command.Positional(0, "login name");
        // Matched exactly, so "Admin" is refused as wrong usage, before the database is touched.
        var role = command.Positional(1, "role") switch
        {
            "admin" => AccountRole.Admin,
            "moderator" => AccountRole.Moderator,
            "user" => AccountRole.NormalUser,
            _ => throw new CliUsageException("The role must be admin, moderator or user."),
        };
        var changed = await database.WriteAsync(async s =>
        {
            // Read before the update, because the audit record needs the old role and the update
            // overwrites it.
            var before = await AccountsTable.FindByLoginAsync(s, login);
            var count = await AccountsTable.SetRoleAsync(s, login, role);
            if (count == 1)
            {
                // Names the account by its stored login name where the lookup found one, else as
                // typed.
                await AuditTrail.RecordAsync(s, now, Actor, AuditTrail.FromCli, "role", before?.LoginName ?? login,
                    before is null ? "" : RoleNames.Of(before.Role), RoleNames.Of(role));
            }

            return count;
        });
        return changed == 1
            ? await Say(output, $"{login} is now {role}.")
            : await Fail(errors, $"No account is called {login}.");
    }

    /// <summary>
    /// Bans either an account or an address. All the input checks come before the first write, so a
    /// refused command changes nothing.
    /// </summary>
    private static async Task<int> BanAsync(Database database, CliArguments command, long now, TextWriter output, TextWriter errors)
    {
        var name = command.Option("name");
        var address = command.Option("address");
        var reason = command.Option("reason") ?? throw new CliUsageException("A ban needs --reason.");
        var by = command.Option("by") ?? "Admin";
        // The two null tests are equal when both options are given or when neither is, so exactly
        // one gets past this line.
        if ((name is null) == (address is null))
        {
            throw new CliUsageException("Ban either --name or --address.");
        }

        // The game bans a device whose address equals an entry's; a blank or mistyped one would
        // match nobody, or every device that could not learn its own address.
        if (address is not null && !System.Net.IPAddress.TryParse(address.Trim(), out _))
        {
            throw new CliUsageException("The address must be an IP address, such as 192.0.2.44.");
        }

        // The limit is BanApi's own constant, so both follow one number. Exceeding it returns 1
        // without the usage text.
        if (reason.Length > Endpoints.BanApi.MaxReasonLength)
        {
            return await Fail(errors, $"The reason is longer than {Endpoints.BanApi.MaxReasonLength} characters.");
        }

        if (name is not null)
        {
            // Supplies the stored spelling of the login for the ban row and the audit record, and
            // the id that SessionsTable needs.
            var account = await database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, name));
            if (account is null)
            {
                return await Fail(errors, $"No account is called {name}.");
            }

            // The ban row alone would not end sign-ins already made, so the account's sessions are
            // ended in the same callback.
            await database.WriteAsync(async s =>
            {
                await BansTable.InsertAsync(s, account.LoginName, reason, "", by, now);
                await SessionsTable.EndAllAsync(s, account.Id);
                await AuditTrail.RecordAsync(s, now, Actor, AuditTrail.FromCli, "ban", account.LoginName, "", reason);
            });
            return await Say(output, $"{account.LoginName} is banned; their sessions have ended.");
        }

        // An address ban leaves the login name empty and, unlike a ban by name, ends no sessions.
        await database.WriteAsync(async s =>
        {
            // The check above parsed the trimmed text, so the trimmed text is what gets stored.
            // The address cannot be null here, since the name is and exactly one was given.
            await BansTable.InsertAsync(s, "", reason, address!.Trim(), by, now);
            await AuditTrail.RecordAsync(s, now, Actor, AuditTrail.FromCli, "ban", "address " + address.Trim(), "", reason);
        });
        return await Say(output, $"Address {address} is banned.");
    }

    /// <summary>
    /// Removes bans by name or by address, with the same one-of-two rule as BanAsync.
    /// </summary>
    private static async Task<int> UnbanAsync(Database database, CliArguments command, long now, TextWriter output, TextWriter errors)
    {
        var name = command.Option("name");
        var address = command.Option("address");
        if ((name is null) == (address is null))
        {
            throw new CliUsageException("Unban either --name or --address.");
        }

        var removed = await database.WriteAsync(async s =>
        {
            var count = name is not null
                ? await BansTable.RemoveByNameAsync(s, name)
                : await BansTable.RemoveByAddressAsync(s, address!);
            // One name or address may match several bans, so the count goes into the record.
            // Removing none leaves no record and returns 1.
            if (count > 0)
            {
                await AuditTrail.RecordAsync(s, now, Actor, AuditTrail.FromCli, "unban", name ?? "address " + address, $"{count} ban(s)", "");
            }

            return count;
        });
        return removed > 0
            ? await Say(output, $"Removed {removed} ban(s).")
            : await Fail(errors, "No such ban.");
    }

    /// <summary>
    /// Prints one tab-separated line per ban, then the count. An empty list still succeeds, with "0
    /// ban(s)."
    /// </summary>
    private static async Task<int> ListBansAsync(Database database, TextWriter output)
    {
        var bans = await database.ReadAsync(BansTable.ListAsync);
        foreach (var ban in bans)
        {
            await output.WriteLineAsync($"#{ban.Id}\tname={ban.LoginName}\taddress={ban.Address}\tby={ban.BannedBy}\treason={ban.Reason}");
        }

        return await Say(output, $"{bans.Count} ban(s).");
    }

    private static async Task<int> ListTicketsAsync(Database database, TextWriter output)
    {
        var tickets = await database.ReadAsync(TicketsTable.ListNotClosedAsync);
        foreach (var t in tickets)
        {
            // Two states are enough because the query is for tickets that are not closed: whatever
            // is not Open is shown as answered.
            var state = t.Status == TicketStatus.Open ? "awaiting reply" : "answered";
            await output.WriteLineAsync($"#{t.Id}\t{t.NickName}\t{state}\t{t.Title}");
            // Indents every line of the player's text under its ticket: "a\r\nb" is printed as a
            // tab and a, then a tab and b.
            await output.WriteLineAsync($"\t{t.Content.ReplaceLineEndings("\n\t")}");
            if (t.Reply.Length > 0)
            {
                await output.WriteLineAsync($"\treply: {t.Reply}");
            }
        }

        return await Say(output, $"{tickets.Count} ticket(s) not closed.");
    }

    /// <summary>
    /// Answers a ticket. When AnswerAsync changes no row, nothing is audited and the command
    /// returns 1.
    /// </summary>
    private static async Task<int> ReplyAsync(Database database, CliArguments command, long now, TextWriter output, TextWriter errors)
    {
        var idText = command.Positional(0, "ticket id");
        // NumberStyles.None takes digits only, so "12" passes while "+12", "-1" and "#12" are
        // refused, as is a number too large for an int.
        if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            throw new CliUsageException("The ticket id must be a number.");
        }

        // The reply need not be quoted: the words after the id are joined again with single
        // spaces, so "reply 12 Thank you" sends "Thank you".
        var reply = string.Join(' ', command.PositionalsFrom(1)).Trim();
        if (reply.Length == 0)
        {
            throw new CliUsageException("Give the reply text after the ticket id.");
        }

        if (reply.Length > Endpoints.SupportApi.MaxContentLength)
        {
            return await Fail(errors, $"The reply is longer than {Endpoints.SupportApi.MaxContentLength} characters.");
        }

        var changed = await database.WriteAsync(async s =>
        {
            // Fetched before the answer is stored, so the audit record can show the earlier reply
            // that this one replaces.
            var before = await TicketsTable.FindAsync(s, id);
            var count = await TicketsTable.AnswerAsync(s, id, reply, now);
            if (count == 1)
            {
                await AuditTrail.RecordAsync(s, now, Actor, AuditTrail.FromCli, "ticket-answer", $"ticket #{id} ({before?.NickName})", before?.Reply ?? "", reply);
            }

            return count;
        });
        return changed == 1
            ? await Say(output, $"Ticket #{id} answered.")
            : await Fail(errors, $"No open ticket #{id}.");
    }

    /// <summary>
    /// Opens no database. The connection string only helps to find the folder, which lies beside
    /// the SQLite file when no outbox is configured.
    /// </summary>
    private static async Task<int> ListOutboxAsync(AccountServiceOptions options, string connectionString, TextWriter output)
    {
        var folder = DataLocations.OutboxFolder(options.Mail, connectionString);
        var files = OutboxMailSender.List(folder);
        foreach (var file in files)
        {
            await output.WriteLineAsync(file);
        }

        return await Say(output, $"{files.Count} mail(s) in {folder}.");
    }

    /// <summary>
    /// Measures with the configured iteration count, so the result holds for this service's
    /// settings on this machine.
    /// </summary>
    private static async Task<int> MeasureHashRateAsync(AccountServiceOptions options, CliArguments command, TextWriter output)
    {
        var secondsText = command.Option("seconds") ?? "3";
        // Only digits and a decimal point in the invariant culture are read: "0.5" passes on any
        // machine, while "1,5", "1e3" and "-1" are refused.
        if (!double.TryParse(secondsText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0)
        {
            throw new CliUsageException("The option --seconds needs a number of seconds above 0, such as 3 or 0.5.");
        }

        using var hashing = new PasswordHashing(options.PasswordIterations, 1, TimeSpan.FromMinutes(1));
        var watch = Stopwatch.StartNew();
        var count = 0;
        // Each hash is awaited before the next starts, which keeps the figure to one core. The
        // time is checked only between hashes, so the last one may run past the limit.
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            await hashing.HashAsync("load-test-password");
            count++;
        }

        // Divides by the time really taken, not the time asked for: 7 hashes in 3.1 seconds give
        // 2.26, though --seconds was 3.
        var rate = count / watch.Elapsed.TotalSeconds;
        // The concurrency shown is the service's setting, not that of this measurement: with 8
        // cores and MaxConcurrentHashes at 0 it prints 4.
        return await Say(output, string.Create(CultureInfo.InvariantCulture,
            $"hashes_per_second_per_core={rate:F2} iterations={options.PasswordIterations} cores={Environment.ProcessorCount} concurrency={options.EffectiveHashConcurrency}"));
    }

    /// <summary>Who ran the command, as the audit trail names them.</summary>
    private static string Actor => "cli:" + Environment.UserName;

    /// <summary>
    /// Returns the success code, so a handler can print its last line and end in one expression.
    /// </summary>
    private static async Task<int> Say(TextWriter output, string line)
    {
        await output.WriteLineAsync(line);
        return 0;
    }

    /// <summary>
    /// The counterpart of Say for a well-formed command that could not be carried out: one line to
    /// the error writer and code 1, without the usage text that a CliUsageException brings.
    /// </summary>
    private static async Task<int> Fail(TextWriter errors, string line)
    {
        await errors.WriteLineAsync(line);
        return 1;
    }
}
