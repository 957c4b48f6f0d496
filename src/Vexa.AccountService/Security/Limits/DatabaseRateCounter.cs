using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Security.Limits;

/// <summary>Counts in the accounts database: shared by every instance on it, at the price of one write per request.</summary>
public sealed class DatabaseRateCounter(Database database) : IRateCounter
{
    public string Name => "the account database";

    public Task<long> TakeAsync(string bucket, long windowStart, long windowMs) =>
        database.WriteAsync(async s =>
        {
            var count = await RateLimitsTable.TakeAsync(s, bucket, windowStart);
            if (count == 1)
            {
                // The first request of a window tidies away the windows before the last one.
                await RateLimitsTable.DeleteBeforeAsync(s, windowStart - windowMs);
            }

            return count;
        });

    public bool IsUnavailable(Exception exception) => database.Dialect.IsUnavailable(exception);
}
