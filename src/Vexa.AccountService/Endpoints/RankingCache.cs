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
public sealed class RankingCache(Database database, TimeProvider clock, AccountServiceOptions options)
{
    private readonly object gate = new();
    private readonly TimeSpan period = options.RankingRefreshPeriod > TimeSpan.Zero ? options.RankingRefreshPeriod : TimeSpan.Zero;
    private readonly int rows = Math.Max(1, options.MaxRankingRows);
    private Board? current;
    private Pending? loading;

    /// <summary>The reply for the best <paramref name="top"/> players (1 to the most rows), or "009" for an empty board.</summary>
    public async Task<string> ReplyAsync(int top) => (await BoardAsync()).Reply(top);

    private Task<Board> BoardAsync()
    {
        var now = clock.GetUtcNow();
        var board = Volatile.Read(ref current);
        if (board is not null && now - board.TakenAt < period)
        {
            return Task.FromResult(board);
        }

        lock (gate)
        {
            // A reading under way is as fresh as one of our own would be.
            if (loading is not null)
            {
                return loading.Task;
            }

            var pending = new Pending(now);
            pending.Task = LoadAsync(pending);
            loading = pending;
            return pending.Task;
        }
    }

    private async Task<Board> LoadAsync(Pending pending)
    {
        // Off the caller's lock before the query starts.
        await Task.Yield();
        try
        {
            var players = await database.ReadAsync(s => AccountsTable.RankingAsync(s, rows));
            var board = new Board(pending.TakenAt, players);
            lock (gate)
            {
                if (current is null || current.TakenAt <= board.TakenAt)
                {
                    current = board;
                }
            }

            return board;
        }
        finally
        {
            lock (gate)
            {
                if (ReferenceEquals(loading, pending))
                {
                    loading = null;
                }
            }
        }
    }

    private sealed class Pending(DateTimeOffset takenAt)
    {
        public DateTimeOffset TakenAt { get; } = takenAt;

        public Task<Board> Task { get; set; } = System.Threading.Tasks.Task.FromResult<Board>(null!);
    }

    /// <summary>One reading of the board; the reply for each "top" is built once, when first asked for.</summary>
    private sealed class Board(DateTimeOffset takenAt, List<RankingRow> players)
    {
        private readonly string?[] replies = new string?[players.Count + 1];

        public DateTimeOffset TakenAt { get; } = takenAt;

        public string Reply(int top)
        {
            if (players.Count == 0)
            {
                return Markers.RankingEmpty;
            }

            var count = Math.Clamp(top, 1, players.Count);
            return replies[count] ??= Render(players, count);
        }

        private static string Render(List<RankingRow> players, int count)
        {
            var body = new StringBuilder();
            foreach (var p in players.Take(count))
            {
                body.Append(CultureInfo.InvariantCulture,
                    $"{WireText.Field(p.LoginName)}|{WireText.Field(p.NickName)}|{p.Kills}|{p.Deaths}|{p.Score}|{(int)p.Role}\n");
            }

            return body.ToString();
        }
    }
}
