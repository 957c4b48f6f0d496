/*
 * Extension methods that turn clan actions into posts to vx_Clan.php and read the pipe-separated
 * replies back for the tests. Nearly all go through ClanAsync, which signs the form and adds the
 * player's token; RankingAsync posts on its own, with neither. RosterAsync and HeaderAsync both
 * read a clan's page through ReadClanAsync and cut out the part a test compares.
 */
using System.Globalization;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Clans;

/// <summary>The clan requests as the game sends them, and a service on either store for the clan tests.</summary>
public static class ClanCalls
{
    /// <summary>
    /// PostgreSQL gets a new schema for each service started, so tests on that store don't see each
    /// other's clans.
    /// </summary>
    public static async Task<TestService> StartAsync(StoreKind kind, Action<AccountServiceOptions>? configure = null) =>
        await TestService.StartAsync(configure, kind == StoreKind.Postgres ? await PostgresServer.NewSchemaAsync() : null);

    /// <summary>"hash" over the login name and the type number, "name", the type's fields, "type", then "token".</summary>
    public static Task<string> ClanAsync(this TestService service, SignedInPlayer player, ClanRequestType type, params (string, string)[] fields)
    {
        // The same digits go into the hash and the "type" field, so both must come from this one
        // string. Login name "ann" with type 11 signs "ann11".
        var number = ((int)type).ToString(CultureInfo.InvariantCulture);
        var form = new List<(string, string)> { ("hash", Support.Wire.Sign(player.LoginName + number)), ("name", player.LoginName) };
        form.AddRange(fields);
        form.Add(("type", number));
        form.Add(("token", player.Token));
        return service.PostAsync("vx_Clan.php", form.ToArray());
    }

    /// <summary>
    /// Fails the test at once when the clan is refused, so callers can rely on the number. A reply
    /// beginning "success|7" returns 7.
    /// </summary>
    public static async Task<int> CreateClanAsync(this TestService service, SignedInPlayer leader, string name, string tag)
    {
        var reply = await service.ClanAsync(leader, ClanRequestType.Create, ("clanname", name), ("tag", tag));
        Assert.StartsWith("success|", reply, StringComparison.Ordinal);
        return int.Parse(reply.Split('|')[1], CultureInfo.InvariantCulture);
    }

    public static Task<string> JoinAsync(this TestService service, SignedInPlayer player, int clanId) =>
        service.ClanAsync(player, ClanRequestType.Join, ("clan", Id(clanId)));

    /// <summary>
    /// With clanId left at 0 the reply is about the reader's own clan, or "noclan".
    /// </summary>
    public static Task<string> ReadClanAsync(this TestService service, SignedInPlayer player, int clanId = 0) =>
        service.ClanAsync(player, ClanRequestType.Read, ("clan", Id(clanId)));

    public static Task<string> RankingAsync(this TestService service, int top = 100) =>
        service.PostAsync("vx_Clan.php", ("top", Id(top)), ("type", "12"));

    /// <summary>The member lines of a clan's page as "nick:role".</summary>
    public static async Task<string[]> RosterAsync(this TestService service, SignedInPlayer reader, int clanId = 0) =>
        (await service.ReadClanAsync(reader, clanId)).Split('\n')
            .Where(l => l.StartsWith("member|", StringComparison.Ordinal))
            .Select(l => l.Split('|'))
            .Select(f => $"{f[1]}:{f[2]}")
            .ToArray();

    /// <summary>The header fields of a clan's page.</summary>
    public static async Task<string[]> HeaderAsync(this TestService service, SignedInPlayer reader, int clanId = 0)
    {
        var page = await service.ReadClanAsync(reader, clanId);
        // A "noclan" or refusal reply stops here instead of failing later on a missing index.
        Assert.StartsWith("claninfo|", page, StringComparison.Ordinal);
        // Split keeps empty entries, so an empty message at the end of the line still counts as a
        // field.
        return page.Split('\n')[0].Split('|');
    }

    public static string Id(int value) => value.ToString(CultureInfo.InvariantCulture);
}
