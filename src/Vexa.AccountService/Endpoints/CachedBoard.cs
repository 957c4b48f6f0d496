namespace Vexa.AccountService.Endpoints;

/// <summary>
/// A board read from the database and kept for at most a period, read again at once when the version
/// it was taken at is behind the one asked for. Requests that find it out of date share one query,
/// and the reply for each length is built once per reading.
/// </summary>
public sealed class CachedBoard<TRow>(
    Func<Task<List<TRow>>> load, Func<long> version, TimeProvider clock, TimeSpan period, Func<IReadOnlyList<TRow>, int, string> render)
{
    private readonly object gate = new();
    private readonly TimeSpan period = period > TimeSpan.Zero ? period : TimeSpan.Zero;
    private Board? current;
    private Pending? loading;

    /// <summary>The reply for the first <paramref name="top"/> rows (at least 1, at most all there are).</summary>
    public async Task<string> ReplyAsync(int top) => (await BoardAsync()).Reply(top, render);

    private Task<Board> BoardAsync()
    {
        var wanted = version();
        var now = clock.GetUtcNow();
        var board = Volatile.Read(ref current);
        if (board is not null && board.Version >= wanted && now - board.TakenAt < period)
        {
            return Task.FromResult(board);
        }

        lock (gate)
        {
            // A read that began after the write asked for is as good as one of our own.
            if (loading is not null && loading.Version >= wanted)
            {
                return loading.Task;
            }

            var pending = new Pending(version(), now);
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
            var board = new Board(pending.Version, pending.TakenAt, await load());
            lock (gate)
            {
                if (current is null || current.Version <= board.Version)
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

    private sealed class Pending(long version, DateTimeOffset takenAt)
    {
        public long Version { get; } = version;

        public DateTimeOffset TakenAt { get; } = takenAt;

        public Task<Board> Task { get; set; } = System.Threading.Tasks.Task.FromResult<Board>(null!);
    }

    private sealed class Board(long version, DateTimeOffset takenAt, List<TRow> rows)
    {
        private readonly string?[] replies = new string?[rows.Count + 1];

        public long Version { get; } = version;

        public DateTimeOffset TakenAt { get; } = takenAt;

        public string Reply(int top, Func<IReadOnlyList<TRow>, int, string> render)
        {
            var count = Math.Clamp(top, 0, rows.Count);
            if (count == 0 && rows.Count > 0)
            {
                count = 1;
            }

            return replies[count] ??= render(rows, count);
        }
    }
}
