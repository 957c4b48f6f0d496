using System.Globalization;
using System.Text;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The ranking replies, kept for at most <see cref="AccountServiceOptions.RankingRefreshPeriod"/> and
/// taken again at once after this instance wrote something the board shows. Writes of other
/// instances show within the period. Requests that find the board out of date share one query.
/// </summary>
public sealed class RankingCache
{
    private readonly CachedBoard<RankingRow> board;
    private long version;

    public RankingCache(Database database, TimeProvider clock, AccountServiceOptions options)
    {
        var rows = Math.Max(1, options.MaxRankingRows);
        board = new CachedBoard<RankingRow>(
            () => database.ReadAsync(s => AccountsTable.RankingAsync(s, rows)), () => Version, clock, options.RankingRefreshPeriod, Render);
    }

    /// <summary>Goes up with every write of this instance that may change the board.</summary>
    public long Version => Interlocked.Read(ref version);

    /// <summary>Called after a committed write that may change the board; the next request reads it again.</summary>
    public void Invalidate() => Interlocked.Increment(ref version);

    /// <summary>The reply for the best <paramref name="top"/> players (1 to the most rows), or "009" for an empty board.</summary>
    public Task<string> ReplyAsync(int top) => board.ReplyAsync(top);

    private static string Render(IReadOnlyList<RankingRow> players, int count)
    {
        if (players.Count == 0)
        {
            return Markers.RankingEmpty;
        }

        var body = new StringBuilder();
        foreach (var p in players.Take(count))
        {
            body.Append(CultureInfo.InvariantCulture,
                $"{WireText.Field(p.LoginName)}|{WireText.Field(p.NickName)}|{p.Kills}|{p.Deaths}|{p.Score}|{(int)p.Role}\n");
        }

        return body.ToString();
    }
}
