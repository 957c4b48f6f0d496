namespace Vexa.AccountService.Security;

/// <summary>
/// Within one instance, lets at most a lockout's worth of password checks of one account go to the
/// database reservation at once; the rest wait their turn here instead of being refused, so a
/// player signing in from several places at once is served, and guesses beyond the limit meet the
/// lock once it has landed. Entries live only while someone holds or waits for them.
/// </summary>
public sealed class AccountCheckGate(int width)
{
    private readonly Dictionary<int, Entry> entries = [];

    /// <summary>A turn for the account, or null when none came free within the timeout.</summary>
    public async Task<IDisposable?> EnterAsync(int accountId, TimeSpan timeout, CancellationToken cancellationToken)
    {
        Entry entry;
        lock (entries)
        {
            if (!entries.TryGetValue(accountId, out entry!))
            {
                entry = new Entry(width);
                entries[accountId] = entry;
            }

            entry.Users++;
        }

        var entered = false;
        try
        {
            entered = await entry.Turns.WaitAsync(timeout, cancellationToken);
        }
        finally
        {
            if (!entered)
            {
                Leave(accountId, entry, release: false);
            }
        }

        return entered ? new Turn(this, accountId, entry) : null;
    }

    /// <summary>Accounts with someone holding or waiting for a turn; for tests that the table empties.</summary>
    public int ActiveAccounts
    {
        get
        {
            lock (entries)
            {
                return entries.Count;
            }
        }
    }

    private void Leave(int accountId, Entry entry, bool release)
    {
        if (release)
        {
            entry.Turns.Release();
        }

        lock (entries)
        {
            if (--entry.Users == 0)
            {
                entries.Remove(accountId);
                entry.Turns.Dispose();
            }
        }
    }

    private sealed class Entry(int width)
    {
        public SemaphoreSlim Turns { get; } = new(width, width);

        public int Users { get; set; }
    }

    private sealed class Turn(AccountCheckGate gate, int accountId, Entry entry) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                gate.Leave(accountId, entry, release: true);
            }
        }
    }
}
