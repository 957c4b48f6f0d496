using System.Globalization;
using System.Text;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The ranking replies, read again at most once per <see cref="AccountServiceOptions.RankingRefreshPeriod"/>
/// whatever the writes, so that players saving all the time do not turn every ranking request into a
/// query of the whole table. A save shows on the board within one period, at every instance alike.
/// Requests that find the board out of date share one query.
/// </summary>
public sealed class RankingCache
{
    private readonly CachedBoard<RankingRow> board;

    public RankingCache(Database database, TimeProvider clock, AccountServiceOptions options)
    {
        var rows = Math.Max(1, options.MaxRankingRows);
        // The version never moves: saves wait for the period like everyone else's.
        board = new CachedBoard<RankingRow>(
            () => database.ReadAsync(s => AccountsTable.RankingAsync(s, rows)), static () => 0, clock, options.RankingRefreshPeriod, Render);
    }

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
