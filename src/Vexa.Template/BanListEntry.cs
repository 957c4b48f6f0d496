/*
 * Splits a ban list line at its bars and trims the first four fields; extra fields are ignored,
 * fewer give null.
 */
namespace Vexa.Template;

/// <summary>One line of the ban list: "user|reason|address|banned by".</summary>
public sealed record BanListEntry(string UserName, string Reason, string Address, string BannedBy)
{
    public static BanListEntry? Parse(string line)
    {
        var fields = (line ?? string.Empty).Split('|');
        return fields.Length < 4 ? null : new BanListEntry(fields[0].Trim(), fields[1].Trim(), fields[2].Trim(), fields[3].Trim());
    }
}
