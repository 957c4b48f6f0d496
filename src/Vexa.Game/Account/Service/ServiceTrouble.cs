using System.Globalization;
using Vexa.Engine.Http;

namespace Vexa.Game.Account.Service;

/// <summary>
/// What a screen tells the player when a request to the account service brought back nothing it
/// can use. The log keeps the technical error; the player gets a sentence that says what to do.
/// </summary>
public static class ServiceTrouble
{
    public const string Unreachable = "Can't reach the account service. Check your connection and try again.";
    public const string HttpProblemFormat = "The account service had a problem (HTTP {0}). Please try again in a moment.";
    public const string Unreadable = "The account service sent a reply that can't be read. Please try again in a moment.";
    public const string Empty = "The account service sent an empty reply. Please try again in a moment.";
    public const string Cancelled = "Stopped waiting for the account service.";

    public static string HttpProblem(int status) => string.Format(CultureInfo.InvariantCulture, HttpProblemFormat, status);

    /// <summary>The player's message for an exchange that failed or brought nothing readable; null when its reply can be read.</summary>
    public static string? MessageFor(HttpExchange exchange)
    {
        ArgumentNullException.ThrowIfNull(exchange);
        if (exchange.IsNetworkError)
        {
            return Unreachable;
        }
        if (exchange.IsHttpError)
        {
            return HttpProblem(exchange.StatusCode);
        }
        if (exchange.IsUnreadable)
        {
            return Unreadable;
        }
        return exchange.Body.Length == 0 ? Empty : null;
    }

    /// <summary>The log line for a reply that arrived but says nothing: the bytes as hex, never as text.</summary>
    public static string Describe(HttpExchange exchange) => exchange.IsUnreadable
        ? $"Reply from {exchange.Url} is not UTF-8 text ({exchange.Body.Length} bytes: {Convert.ToHexString(exchange.Body.AsSpan(0, Math.Min(32, exchange.Body.Length)))})"
        : $"Empty reply from {exchange.Url}";
}
