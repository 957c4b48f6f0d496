using System.Globalization;
using System.Text;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The clan ranking reply, kept like the player ranking for at most the ranking's refresh period; a
/// change of clans at this instance (rare beside the players' saves) has it read again at once.
/// </summary>
public sealed class ClanRankingCache
{
    private readonly CachedBoard<ClanSummary> board;
    private long version;

    public ClanRankingCache(Database database, TimeProvider clock, AccountServiceOptions options)
    {
        var rows = Math.Max(1, options.Clans.MaxRankingRows);
        board = new CachedBoard<ClanSummary>(
            () => database.ReadAsync(s => ClansTable.RankingAsync(s, rows)),
            () => Interlocked.Read(ref version),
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
