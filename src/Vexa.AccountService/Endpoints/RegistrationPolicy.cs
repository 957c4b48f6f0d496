using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Protocol;

namespace Vexa.AccountService.Endpoints;

/// <summary>The service's own registration rules, whatever the client claims in its form.</summary>
public sealed class RegistrationPolicy(RegistrationOptions options)
{
    // The same address shape the game's form accepts. \z, not $: "$" would also match before a final line feed.
    private static readonly Regex EmailPattern = Pattern(
        "^[-!#$%&'*+/0-9=?A-Z^_a-z{|}~](\\.?[-!#$%&'*+/0-9=?A-Z^_a-z{|}~])*@[a-zA-Z](-?[a-zA-Z0-9])*(\\.[a-zA-Z](-?[a-zA-Z0-9])*)+\\z");

    // Words the client reads as markers inside whole lists: a name holding one would blank the
    // ranking ("009") or the ban list ("empty", "result") for every player.
    private static readonly ImmutableArray<string> ListBreakingWords = ["009", Markers.BanListEmpty, Markers.BanListHeader];

    private readonly Regex loginPattern = Pattern(options.LoginNamePattern);
    private readonly Regex nickPattern = Pattern(options.NickNamePattern);

    public RegistrationOptions Options { get; } = options;

    public Refusal? CheckNames(string loginName, string nickName)
    {
        if (!NameFits(loginName, loginPattern) || !NameFits(nickName, nickPattern))
        {
            return Refusal.BadName;
        }

        if (Options.NickNameFilters.Any(w => w.Length > 0 && nickName.Contains(w, StringComparison.OrdinalIgnoreCase)))
        {
            return Refusal.NickFiltered;
        }

        return nickName == loginName ? Refusal.NickSameAsLogin : null;
    }

    public Refusal? CheckPassword(string password)
    {
        if (password.Length > Options.MaxPasswordLength)
        {
            return Refusal.PasswordTooLong;
        }

        return password.Length < Options.MinPasswordLength ? Refusal.PasswordTooShort(Options.MinPasswordLength) : null;
    }

    public static bool IsEmail(string email)
    {
        try
        {
            return EmailPattern.IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    // Matched in time linear in the input, so no crafted address can stall a request, and no time
    // limit is needed that a busy machine could overrun (a limit of 200 ms once refused a plain
    // address as malformed under load). A pattern an operator sets with something only the
    // backtracking engine knows (a back reference, a look-around) keeps that engine, with a limit.
    private static Regex Pattern(string pattern)
    {
        try
        {
            return new Regex(pattern, RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);
        }
        catch (NotSupportedException)
        {
            return new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(2));
        }
    }

    private bool NameFits(string name, Regex pattern)
    {
        if (name.Length < Options.MinNameLength || name.Length > Options.MaxNameLength || name.Trim().Length == 0)
        {
            return false;
        }

        // Whatever pattern the operator sets: a line feed or another control character in a name
        // would split the lines of the ban list and the ranking.
        if (name.Any(char.IsControl))
        {
            return false;
        }

        if (ListBreakingWords.Any(w => name.Contains(w, StringComparison.Ordinal)))
        {
            return false;
        }

        try
        {
            return pattern.IsMatch(name);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
