/*
 * Carries out the operator's clan commands and reports them as text lines and an exit code.
 * RunAsync names the actor once and picks the command; listing and history read ClansTable
 * directly, while rename, disband and remove go through StaffClanActions and translate its
 * outcome. Success is written to the output and gives 0, a refusal goes to the error writer and
 * gives 1, and unusable arguments leave as a CliUsageException for the caller. Handles should be
 * asked first, because RunAsync treats a name it does not know as clan-log.
 */
using System.Globalization;
using Vexa.AccountService.Audit;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Cli;

/// <summary>
/// The operator's clan commands. Clans are named by their tag, which is short and unique; every change
/// is written to the clan's history (see clan-log) as done by "operator" or the --by name, and to the
/// audit trail with the other staff actions.
/// </summary>
internal static class ClanCommands
{
    /// <summary>
    /// The indentation of the closing quotes is cut from each line, which leaves the commands two
    /// spaces in; moving those quotes shifts the whole help text.
    /// </summary>
    public const string Usage = """
          clans [--find <text>]                     list clans (all, or those whose name or tag holds the text)
          clan-rename <tag> <new name>              rename a clan
          clan-disband <tag>                        disband a clan
          clan-remove <tag> <nick>                  remove a member (a leader's clan passes to the next in line)
          clan-log [<tag>] [--last <n>]             the newest clan changes, of one clan or of all
            (the clan commands take --by <name> to name the operator in the clan's history)
        """;

    /// <summary>
    /// Has to stay in step with the switch in RunAsync: a command added only here would print the
    /// clan history instead of doing its work.
    /// </summary>
    public static bool Handles(string command) => command is "clans" or "clan-rename" or "clan-disband" or "clan-remove" or "clan-log";

    /// <summary>Runs a clan command; <paramref name="auditActor"/> names the operator in the audit trail, as the other commands do.</summary>
    public static Task<int> RunAsync(string command, Database database, CliArguments args, long now, string auditActor, TextWriter output, TextWriter errors)
    {
        // Carries two names for one person: auditActor for the audit trail, and the --by name for
        // the clan's own history.
        var by = new StaffActor(auditActor, AuditTrail.FromCli, Operator(args));
        return command switch
        {
            "clans" => ListAsync(database, args, output),
            "clan-rename" => RenameAsync(database, args, by, now, output, errors),
            "clan-disband" => DisbandAsync(database, args, by, now, output, errors),
            "clan-remove" => RemoveAsync(database, args, by, now, output, errors),
            _ => HistoryAsync(database, args, output, errors),
        };
    }

    /// <summary>
    /// "--by Ann" gives "operator Ann"; a missing or empty option gives plain "operator".
    /// </summary>
    private static string Operator(CliArguments args) => args.Option("by") is { Length: > 0 } by ? "operator " + by.Trim() : "operator";

    private static async Task<int> ListAsync(Database database, CliArguments args, TextWriter output)
    {
        // Without --find the search text is empty, which lists all clans, and int.MaxValue as the
        // page size means the list is not cut into pages.
        var clans = await database.ReadAsync(s => ClansTable.FindAsync(s, args.Option("find") ?? "", 0, int.MaxValue));
        foreach (var c in clans)
        {
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"#{c.Id}\t[{c.Tag}]\t{c.Name}\t{c.Members} member(s)\t{(c.Open ? "open" : "closed")}\tscore {c.Score}"));
        }

        await output.WriteLineAsync($"{clans.Count} clan(s).");
        return 0;
    }

    private static async Task<int> RenameAsync(Database database, CliArguments args, StaffActor by, long now, TextWriter output, TextWriter errors)
    {
        var tag = args.Positional(0, "clan tag");
        // The words after the tag are joined, so a name with spaces needs no quotes: "clan-rename
        // ABC Night Owls" gives "Night Owls". With no words the name is empty and goes on to the
        // check below.
        var name = string.Join(' ', args.PositionalsFrom(1)).Trim();
        if (!ClanNames.IsValidName(name))
        {
            // Thrown before the database is touched, as a mistake in the command rather than a
            // refusal by the service.
            throw new CliUsageException(
                $"The new name must be {ClanFields.MinNameLength} to {ClanFields.MaxNameLength} letters, digits, spaces, dots, dashes or underscores.");
        }

        var result = await StaffClanActions.RenameAsync(database, ClanLookup.ByTag(tag), name, by, now);
        // The success line relies on result.Clan still holding the old name. The last arm reports
        // any other outcome as an unknown tag, so a new outcome needs an arm of its own.
        return result.Outcome switch
        {
            StaffClanOutcome.Done => await Say(output, $"[{tag}] {result.Clan!.Name} is now called {name}."),
            StaffClanOutcome.NameTaken => await Fail(errors, $"Another clan is already called {name}."),
            _ => await Fail(errors, $"No clan has the tag {tag}."),
        };
    }

    private static async Task<int> DisbandAsync(Database database, CliArguments args, StaffActor by, long now, TextWriter output, TextWriter errors)
    {
        var tag = args.Positional(0, "clan tag");
        var result = await StaffClanActions.DisbandAsync(database, ClanLookup.ByTag(tag), by, now);
        return result.Outcome == StaffClanOutcome.Done
            ? await Say(output, $"[{tag}] {result.Clan!.Name} is disbanded.")
            : await Fail(errors, $"No clan has the tag {tag}.");
    }

    private static async Task<int> RemoveAsync(Database database, CliArguments args, StaffActor by, long now, TextWriter output, TextWriter errors)
    {
        var tag = args.Positional(0, "clan tag");
        var nick = args.Positional(1, "member's nick name");
        var result = await StaffClanActions.RemoveMemberAsync(database, ClanLookup.ByTag(tag), nick, by, now);
        if (result.Outcome != StaffClanOutcome.Done)
        {
            // The NotMember text needs result.Clan to be set, so that outcome has to come with the
            // clan that was found; the other two use only what the operator typed.
            return await Fail(errors, result.Outcome switch
            {
                StaffClanOutcome.NoSuchPlayer => $"No account has the nick name {nick}.",
                StaffClanOutcome.NotMember => $"{nick} is not in [{result.Clan!.Tag}] {result.Clan.Name}.",
                _ => $"No clan has the tag {tag}.",
            });
        }

        var clan = result.Clan!;
        // Removing the last member also ends the clan, and the operator is told so because the
        // command did not ask for it.
        var after = result.Leaving!.Disbanded ? " It was the last member, so the clan is disbanded." : "";
        return await Say(output, $"{nick} is removed from [{clan.Tag}] {clan.Name}.{after}");
    }

    private static async Task<int> HistoryAsync(Database database, CliArguments args, TextWriter output, TextWriter errors)
    {
        var lastText = args.Option("last") ?? "50";
        // NumberStyles.None takes digits only, so "+5", " 5" and "1,000" are refused, as is a
        // number too large for an int. "0" does parse and is stopped by the second test.
        if (!int.TryParse(lastText, NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last < 1)
        {
            throw new CliUsageException("The option --last needs a number of lines, such as 50.");
        }

        // Null asks for the events of all clans; it stays null when no tag is given.
        int? clanId = null;
        if (args.PositionalsFrom(0).FirstOrDefault() is { } tag)
        {
            var clan = await database.ReadAsync(s => ClansTable.FindByTagAsync(s, tag));
            if (clan is null)
            {
                // An unknown tag is a failure, so that a mistyped one is not taken for a clan with
                // no history.
                return await Fail(errors, $"No clan has the tag {tag}.");
            }

            clanId = clan.Id;
        }

        var events = await database.ReadAsync(s => ClansTable.EventsAsync(s, clanId, last));
        foreach (var e in events)
        {
            // The stored milliseconds are turned into a UTC time, which is what makes the literal
            // Z true; formatting a local time here would mislabel it.
            var at = DateTimeOffset.FromUnixTimeMilliseconds(e.At).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            await output.WriteLineAsync($"{at}\t#{e.ClanId} {e.ClanName}\t{e.Action}\t{e.Actor}\t{e.Target}");
        }

        return await Say(output, $"{events.Count} line(s).");
    }

    /// <summary>
    /// Returns the exit code along with writing the line, so a command can end in one expression;
    /// Fail does the same with 1.
    /// </summary>
    private static async Task<int> Say(TextWriter output, string line)
    {
        await output.WriteLineAsync(line);
        return 0;
    }

    private static async Task<int> Fail(TextWriter errors, string line)
    {
        await errors.WriteLineAsync(line);
        return 1;
    }
}
