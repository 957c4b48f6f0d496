/*
 * Makes or derives the keys of a match fleet and prints them as setting lines ready to paste.
 * OperatorCli.RunAsync calls it for two commands before a database is opened; "ticket-public-key"
 * only derives the public half of the configured key, while any other command name makes a new
 * set. The new keys are written to the output and stored nowhere here, so each run prints
 * different ones.
 */
using System.Globalization;
using System.Security.Cryptography;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;

namespace Vexa.AccountService.Cli;

/// <summary>
/// The keys of a fleet, made by us rather than by hand: the service's match ticket key with the
/// public half the match servers check tickets with, and each match server's own call key, printed as
/// the settings that take them.
/// </summary>
public static class FleetKeys
{
    /// <summary>
    /// Returns 0 or throws CliUsageException, which OperatorCli turns into the message, the usage
    /// text and exit code 2.
    /// </summary>
    public static async Task<int> RunAsync(string command, AccountServiceOptions options, CliArguments arguments, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(arguments);
        ArgumentNullException.ThrowIfNull(output);
        if (command == "ticket-public-key")
        {
            if (string.IsNullOrWhiteSpace(options.MatchTicketKey))
            {
                throw new CliUsageException("No MatchTicketKey is set (Accounts__MatchTicketKey); make one with fleet-keys.");
            }

            string publicHalf;
            try
            {
                publicHalf = MatchTicketApi.PublicKeyTextOf(options.MatchTicketKey);
            }
            catch (ArgumentException)
            {
                throw new CliUsageException("The MatchTicketKey setting cannot be read as a P-256 private key.");
            }

            await output.WriteLineAsync("VEXA_MatchServer__TicketPublicKey=" + publicHalf);
            return 0;
        }

        // Blank entries are dropped and the rest trimmed, so "eu-1, ,us-1" gives two names. A lone
        // "," gives none, and then just the ticket key pair is printed.
        var names = (arguments.Option("servers") ?? "vexa-match")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var name in names)
        {
            // Each name becomes part of a setting's name below. They are all checked before the
            // first line is written, so a refused name leaves no half-printed set of keys.
            if (name.Length is 0 or > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                throw new CliUsageException($"A server name takes 1 to 64 letters, digits, '-', '_' or '.'; \"{name}\" does not.");
            }
        }

        var ticketKey = MatchTicketApi.NewKeyText();
        await output.WriteLineAsync("# The account service only; a secret:");
        await output.WriteLineAsync("Accounts__MatchTicketKey=" + ticketKey);
        await output.WriteLineAsync("# Every match server (the public half: it checks tickets and cannot make them):");
        await output.WriteLineAsync("VEXA_MatchServer__TicketPublicKey=" + MatchTicketApi.PublicKeyTextOf(ticketKey));
        foreach (var name in names)
        {
            // 24 random bytes become 48 lowercase hex digits. The same key is printed twice
            // because the service and that match server must hold the same value.
            var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"# Match server {name}: on the service, and on that server with VEXA_MatchServer__Audience={name}; a secret:"));
            await output.WriteLineAsync($"Accounts__Fleet__ServerKeys__{name}={key}");
            await output.WriteLineAsync($"VEXA_MatchServer__FleetKey={key}");
        }

        return 0;
    }
}
