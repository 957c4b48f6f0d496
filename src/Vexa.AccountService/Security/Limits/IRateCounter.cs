namespace Vexa.AccountService.Security.Limits;

/// <summary>Where the per-address request counts live: this instance's memory, Redis or the database.</summary>
public interface IRateCounter
{
    /// <summary>Its name for the start-up line.</summary>
    string Name { get; }

    /// <summary>Counts one request in the fixed window that starts at <paramref name="windowStart"/> (Unix ms) and returns the count so far.</summary>
    Task<long> TakeAsync(string bucket, long windowStart, long windowMs);

    /// <summary>True when the exception means the store could not be reached, rather than a fault of ours.</summary>
    bool IsUnavailable(Exception exception);
}
