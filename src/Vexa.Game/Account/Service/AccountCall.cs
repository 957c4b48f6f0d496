using Vexa.Engine.Http;
using Vexa.Engine.Tasks;

namespace Vexa.Game.Account.Service;

/// <summary>
/// One request to the account service on its way, and once <see cref="IsDone"/> its answer. A
/// resumable task waits on it like on the exchange it wraps; afterwards <see cref="Failure"/> says
/// whether the script's words came back at all, and the readers look for the service's markers.
/// </summary>
public sealed class AccountCall : IPendingWork
{
    internal AccountCall(HttpExchange exchange)
    {
        Exchange = exchange ?? throw new ArgumentNullException(nameof(exchange));
    }

    public HttpExchange Exchange { get; }

    public bool IsDone => Exchange.IsDone;

    /// <summary>The reply body as text; empty until done and when no reply came.</summary>
    public string Text => Exchange.Text;

    /// <summary>The transport's error text, or null when a reply with a good status came.</summary>
    public string? Error => Exchange.Error;

    /// <summary>The request failed at the network or HTTP level: the script's answer never came.</summary>
    public bool FailedInTransport => Exchange.IsNetworkError || Exchange.IsHttpError;

    /// <summary>Why the reply cannot be read as the service's answer, or null when it can.</summary>
    public AccountFailure? Failure
    {
        get
        {
            if (Exchange.IsNetworkError)
            {
                return new(AccountFailureKind.Network, ServiceTrouble.Unreachable, Exchange.Error ?? string.Empty);
            }
            if (Exchange.IsHttpError)
            {
                return new(AccountFailureKind.Http, ServiceTrouble.HttpProblem(Exchange.StatusCode), Exchange.Error ?? string.Empty);
            }
            return ServiceTrouble.MessageFor(Exchange) is { } message
                ? new(AccountFailureKind.Unreadable, message, ServiceTrouble.Describe(Exchange))
                : null;
        }
    }

    /// <summary>True when the reply holds <paramref name="marker"/> (one of <see cref="Markers"/>) anywhere, in this letter case.</summary>
    public bool Carries(string marker) => Text.Contains(marker, StringComparison.Ordinal);

    /// <summary>The reply's "|" fields, a line break after the last one left out.</summary>
    public string[] Fields() => Text.TrimEnd('\r', '\n').Split('|');

    /// <summary>Gives up on the request; it completes as a network error unless its reply already came.</summary>
    public void Abort() => Exchange.Abort();
}
