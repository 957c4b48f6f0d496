using System.Globalization;
using System.Text;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The clan ranking reply, kept like the player ranking: for at most the ranking's refresh period, and
/// read again at once after this instance changed a clan or a player's score.
/// </summary>
public sealed class ClanRankingCache
{
    private readonly CachedBoard<ClanSummary> board;
    private long version;

    public ClanRankingCache(Database database, TimeProvider clock, AccountServiceOptions options, RankingCache players)
    {
        var rows = Math.Max(1, options.Clans.MaxRankingRows);
        board = new CachedBoard<ClanSummary>(
            () => database.ReadAsync(s => ClansTable.RankingAsync(s, rows)),
            // Both only go up, so their sum moves whenever either does.
            () => Interlocked.Read(ref version) + players.Version,
            clock, options.RankingRefreshPeriod, Render);
    }

    public void Invalidate() => Interlocked.Increment(ref version);

    /// <summary>"clanranking", then the best <paramref name="top"/> clans, one "id|name|tag|members|score" line each.</summary>
    public Task<string> ReplyAsync(int top) => board.ReplyAsync(top);

    private static string Render(IReadOnlyList<ClanSummary> clans, int count)
    {
        var body = new StringBuilder(ClanMarkers.Ranking);
        foreach (var c in clans.Take(count))
        {
            body.Append(CultureInfo.InvariantCulture, $"\n{c.Id}|{WireText.Field(c.Name)}|{c.Tag}|{c.Members}|{c.Score}");
        }

        return body.ToString();
    }
}
