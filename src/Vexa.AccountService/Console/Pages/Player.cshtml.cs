/*
 * Shows one account with what hangs on it and carries out the staff actions on it. Each post
 * handler looks the account up before it changes anything and answers 404 without it, checks its
 * input, then makes the change and writes the audit entry in the same WriteAsync call. Success
 * sets Notice and redirects to the page, so a reload does not repeat the post. Refused input sets
 * Problem and calls LoadAsync instead, because the page is rendered in the same request and needs
 * its data.
 */
using System.Collections.Immutable;
using Microsoft.AspNetCore.Mvc;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Security;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console.Pages;

/// <summary>One player's record, sessions, bans and tickets, and what staff may do to the account.</summary>
public sealed class PlayerModel : ConsolePage
{
    public const string AdminsOnly = "Only administrators can change roles.";

    /// <summary>
    /// These values must match the cases in OnPostBanAsync; one missing there is refused as no
    /// duration.
    /// </summary>
    public static readonly ImmutableArray<(string Value, string Label)> Durations =
        [("1h", "1 hour"), ("1d", "1 day"), ("7d", "7 days"), ("30d", "30 days"), ("permanent", "until lifted")];

    public static readonly ImmutableArray<(string Value, string Label)> Roles =
        [("user", "Player"), ("moderator", "Moderator"), ("admin", "Administrator")];

    public AccountRecord? Account { get; private set; }

    public List<ConsoleSession> Sessions { get; private set; } = [];

    public List<StaffBan> Bans { get; private set; } = [];

    public List<StaffTicket> Tickets { get; private set; } = [];

    public ClanRecord? Clan { get; private set; }

    /// <summary>
    /// Keeps its default value for a player without a clan, so it means something only when Clan is
    /// set.
    /// </summary>
    public Vexa.Protocol.ClanRole ClanRole { get; private set; }

    /// <summary>
    /// Gives the value of the role's entry in Roles; what is neither admin nor moderator counts as
    /// "user".
    /// </summary>
    public static string RoleValue(AccountRole role) => role switch
    {
        AccountRole.Admin => "admin",
        AccountRole.Moderator => "moderator",
        _ => "user",
    };

    public async Task<IActionResult> OnGetAsync(int id)
    {
        await LoadAsync(id);
        if (Account is null)
        {
            // Sets only the status and still renders the page, while the post handlers return
            // NotFound without one.
            Response.StatusCode = StatusCodes.Status404NotFound;
        }

        return Page();
    }

    public async Task<IActionResult> OnPostBanAsync(int id, string? reason, string? duration)
    {
        var account = await FindAsync(id);
        if (account is null)
        {
            return NotFound();
        }

        reason = reason?.Trim() ?? "";
        // Zero stands for a ban without end and null for an unknown choice, so the two cannot be
        // mixed up.
        var length = duration switch
        {
            "1h" => TimeSpan.FromHours(1),
            "1d" => TimeSpan.FromDays(1),
            "7d" => TimeSpan.FromDays(7),
            "30d" => TimeSpan.FromDays(30),
            "permanent" => TimeSpan.Zero,
            _ => (TimeSpan?)null,
        };
        if (reason.Length == 0 || reason.Length > BanApi.MaxReasonLength || length is null)
        {
            Problem = length is null
                ? "Pick how long the ban lasts."
                : $"Give a reason for the ban, at most {BanApi.MaxReasonLength} characters.";
            await LoadAsync(id);
            return Page();
        }

        var now = Service.NowMs;
        // An expiry of 0 means until lifted; "1d" gives now plus 86,400,000 ms.
        var until = length == TimeSpan.Zero ? 0 : now + (long)length.Value.TotalMilliseconds;
        await Database.WriteAsync(async s =>
        {
            await BansTable.InsertAsync(s, account.LoginName, reason, "", StaffName, now, until);
            // Ends the sessions already open, so the ban does not wait for the next sign-in.
            await SessionsTable.EndAllAsync(s, account.Id);
            await AuditAsync(s, "ban", account.LoginName, "", $"{reason} (until {(until == 0 ? "lifted" : Time(until))})");
        });
        Notice = $"{account.LoginName} is banned; their sessions have ended.";
        return RedirectToPage(new { id });
    }

    public async Task<IActionResult> OnPostUnbanAsync(int id)
    {
        var account = await FindAsync(id);
        if (account is null)
        {
            return NotFound();
        }

        // Read before the removal, since the audit entry lists the reasons of the bans and they
        // are gone afterwards.
        var bans = await Database.ReadAsync(s => ConsoleQueries.BansInForceAsync(s, Service.NowMs, account.LoginName));
        var removed = await Database.WriteAsync(async s =>
        {
            var count = await BansTable.RemoveByNameAsync(s, account.LoginName);
            // Nothing removed, for instance because a colleague lifted the ban first, leaves no
            // audit entry.
            if (count > 0)
            {
                await AuditAsync(s, "unban", account.LoginName, string.Join("; ", bans.Select(b => b.Reason)), "");
            }

            return count;
        });
        Notice = removed > 0 ? $"The ban of {account.LoginName} is lifted." : $"{account.LoginName} was not banned.";
        return RedirectToPage(new { id });
    }

    public async Task<IActionResult> OnPostEndSessionAsync(int id, long seq)
    {
        var account = await FindAsync(id);
        if (account is null)
        {
            return NotFound();
        }

        var ended = await Database.WriteAsync(async s =>
        {
            // Passes the account's id with the sequence number; a count of 0 means nothing ended
            // and nothing is audited.
            var count = await ConsoleQueries.EndSessionAsync(s, account.Id, seq);
            if (count > 0)
            {
                await AuditAsync(s, "end-session", account.LoginName, $"session {seq}", "ended");
            }

            return count;
        });
        Notice = ended > 0 ? $"Session {seq} of {account.LoginName} has ended." : "That session had ended already.";
        return RedirectToPage(new { id });
    }

    public async Task<IActionResult> OnPostEndAllSessionsAsync(int id)
    {
        var account = await FindAsync(id);
        if (account is null)
        {
            return NotFound();
        }

        var ended = await Database.WriteAsync(async s =>
        {
            var count = await SessionsTable.EndAllAsync(s, account.Id);
            // Unlike the single-session handler, this audits a count of zero as well.
            await AuditAsync(s, "end-sessions", account.LoginName, $"{count} session(s)", "ended");
            return count;
        });
        Notice = $"{ended} session(s) of {account.LoginName} have ended.";
        return RedirectToPage(new { id });
    }

    /// <summary>The same mail and key as the game's "forgot password"; the key goes to the player only, never to the page or the trail.</summary>
    public async Task<IActionResult> OnPostSendResetAsync(int id)
    {
        var account = await FindAsync(id);
        if (account is null)
        {
            return NotFound();
        }

        if (account.Email is null)
        {
            Problem = "This account has no e-mail address to send a key to.";
            await LoadAsync(id);
            return Page();
        }

        // The plain key is used only in this request and in the mail; the table gets its hash.
        var key = SecretTokens.NewResetKey();
        var lifetime = Service.Options.ResetKeyLifetime;
        // Stored before the mail goes out, so the key is known by the time it arrives.
        await Database.WriteAsync(async s =>
        {
            await OneTimeKeysTable.ReplaceAsync(s, account.Id, KeyPurpose.PasswordReset, SecretTokens.HashOf(key), (Service.Now + lifetime).ToUnixTimeMilliseconds());
            await AuditAsync(s, "reset-mail", account.LoginName, "", "reset key mailed");
        });
        // A failed send becomes a message on the page, but a cancelled request passes through as
        // an exception.
        try
        {
            await Service.MailSender.SendAsync(Service.Mails.ResetKey(account.NickName, account.Email, key, lifetime), HttpContext.RequestAborted);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Problem = "The mail could not be sent; the mail server refused it or could not be reached. Try again later.";
            await LoadAsync(id);
            return Page();
        }

        Notice = $"A password reset key was mailed to {account.LoginName}.";
        return RedirectToPage(new { id });
    }

    public async Task<IActionResult> OnPostSetRoleAsync(int id, string? role)
    {
        // Checked here, not only by hiding the form: a moderator's hand-made post ends here too.
        if (!IsAdmin)
        {
            return Refused(AdminsOnly);
        }

        var account = await FindAsync(id);
        if (account is null)
        {
            return NotFound();
        }

        // Text outside the three values gives null and is refused below, so no role is set by
        // default.
        AccountRole? next = role switch
        {
            "admin" => AccountRole.Admin,
            "moderator" => AccountRole.Moderator,
            "user" => AccountRole.NormalUser,
            _ => null,
        };
        if (next is null)
        {
            Problem = "Pick a role: player, moderator or administrator.";
            await LoadAsync(id);
            return Page();
        }

        // Stops here so that an unchanged role is neither written nor audited.
        if (next == account.Role)
        {
            Notice = $"{account.LoginName} is a {RoleName(account.Role)} already.";
            return RedirectToPage(new { id });
        }

        await Database.WriteAsync(async s =>
        {
            // StaffSignIn.ValidateAsync compares the cookie with the stored role, so an open
            // console session takes on the new role at its next request, or ends if the account is
            // staff no longer.
            await AccountsTable.SetRoleAsync(s, account.LoginName, next.Value);
            await AuditAsync(s, "role", account.LoginName, RoleName(account.Role), RoleName(next.Value));
        });
        Notice = $"{account.LoginName} is now a {RoleName(next.Value)}.";
        return RedirectToPage(new { id });
    }

    private Task<AccountRecord?> FindAsync(int id) => Database.ReadAsync(s => AccountsTable.FindByIdAsync(s, id));

    private async Task LoadAsync(int id)
    {
        Account = await FindAsync(id);
        // For an unknown id the lists stay empty and Account stays null, which OnGetAsync checks.
        if (Account is null)
        {
            return;
        }

        // One clock reading for both queries, so sessions and bans are judged at the same instant.
        var now = Service.NowMs;
        Sessions = await Database.ReadAsync(s => ConsoleQueries.LiveSessionsAsync(s, id, now));
        Bans = await Database.ReadAsync(s => ConsoleQueries.BansInForceAsync(s, now, Account.LoginName));
        Tickets = await Database.ReadAsync(s => ConsoleQueries.TicketsOfAsync(s, id));
        var membership = await Database.ReadAsync(s => ClansTable.MembershipOfAsync(s, id));
        if (membership is not null)
        {
            Clan = await Database.ReadAsync(s => ClansTable.FindByIdAsync(s, membership.ClanId));
            ClanRole = membership.Role;
        }
    }
}
