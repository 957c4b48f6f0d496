using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Audit;

/// <summary>Roles as staff read them, in the console and in the audit trail alike.</summary>
public static class RoleNames
{
    public static string Of(AccountRole role) => role switch
    {
        AccountRole.Admin => "Administrator",
        AccountRole.Moderator => "Moderator",
        AccountRole.Banned => "Banned",
        _ => "Player",
    };
}
