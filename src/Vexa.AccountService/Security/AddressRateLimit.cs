using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Security;

/// <summary>
/// Per-address limit on one kind of request, counted in the database in fixed windows, so a caller
/// that spreads its guesses over several instances still meets one limit.
/// </summary>
public sealed class AddressRateLimit(string name, int permits, TimeSpan window) : IEndpointFilter
{
    private readonly long windowMs = Math.Max(1, (long)window.TotalMilliseconds);
    private readonly int permits = Math.Max(1, permits);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var service = http.RequestServices.GetRequiredService<ServiceContext>();
        var now = service.NowMs;
        var windowStart = now - (now % windowMs);
        var bucket = $"{name}|{ClientAddress.Of(http)}";
        var hits = await service.Database.WriteAsync(async s =>
        {
            var count = await RateLimitsTable.TakeAsync(s, bucket, windowStart);
            if (count == 1)
            {
                // The first request of a window tidies away the windows before the last one.
                await RateLimitsTable.DeleteBeforeAsync(s, windowStart - windowMs);
            }

            return count;
        });

        if (hits > permits)
        {
            var secondsLeft = (long)Math.Ceiling((windowStart + windowMs - now) / 1000.0);
            http.Response.Headers.RetryAfter = Math.Max(1, secondsLeft).ToString(CultureInfo.InvariantCulture);
            return Reply.Refuse(Refusal.TooManyRequests);
        }

        return await next(context);
    }
}
