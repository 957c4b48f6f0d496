using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Security.Limits;

namespace Vexa.AccountService.Security;

/// <summary>
/// Per-address limit on one kind of request, counted in fixed windows by the configured counter:
/// in memory for one instance, in a store shared by all of them when several run.
/// </summary>
public sealed partial class AddressRateLimit(string name, int permits, TimeSpan window) : IEndpointFilter
{
    private readonly long windowMs = Math.Max(1, (long)window.TotalMilliseconds);
    private readonly int permits = Math.Max(1, permits);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var service = http.RequestServices.GetRequiredService<ServiceContext>();
        var counter = http.RequestServices.GetRequiredService<IRateCounter>();
        var now = service.NowMs;
        var windowStart = now - (now % windowMs);
        var bucket = $"{name}|{ClientAddress.Of(http)}";
        long hits;
        try
        {
            hits = await counter.TakeAsync(bucket, windowStart, windowMs);
        }
        catch (Exception ex) when (counter.IsUnavailable(ex))
        {
            // Unchecked requests would lift the limit for everyone; refuse them until the counter is back.
            LogCounterUnavailable(service.Logger, counter.Name, ex.GetType().Name, ex.Message);
            http.Response.Headers.RetryAfter = "5";
            return Reply.Refuse(Refusal.LimitsUnavailable);
        }

        if (hits > permits)
        {
            var secondsLeft = (long)Math.Ceiling((windowStart + windowMs - now) / 1000.0);
            http.Response.Headers.RetryAfter = Math.Max(1, secondsLeft).ToString(CultureInfo.InvariantCulture);
            return Reply.Refuse(Refusal.TooManyRequests);
        }

        return await next(context);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Request limits can't be counted in {Store} ({Kind}: {Reason}); the request was refused")]
    private static partial void LogCounterUnavailable(ILogger logger, string store, string kind, string reason);
}
