using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Monitoring;
using Vexa.AccountService.Protocol;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// Health answers: "ping" (plain text with no storage behind it, also the baseline of the load
/// figures) among the scripts, and /health/live and /health/ready at the root for a load balancer
/// or an orchestrator.
/// </summary>
public static partial class HealthApi
{
    public static void MapHealthApi(this RouteGroupBuilder group) =>
        group.MapGet("/ping", () => Reply.Text("pong"));

    /// <summary>Live: the process answers. Ready: every registered probe answered within the timeout.</summary>
    public static void MapHealthChecks(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health/live", () => Results.Text("live", "text/plain; charset=utf-8"));
        app.MapGet("/health/ready", ReadyAsync);
    }

    private static async Task<IResult> ReadyAsync(
        HttpContext http, IEnumerable<IReadinessProbe> probes, AccountServiceOptions options, ILoggerFactory logs)
    {
        var logger = logs.CreateLogger("Vexa.AccountService.Health");
        var checks = probes.Select(p => (p.Name, Task: CheckAsync(p, options.ReadyTimeout, http.RequestAborted))).ToList();
        var body = new StringBuilder();
        var ready = true;
        foreach (var (name, task) in checks)
        {
            var problem = await task;
            if (problem is null)
            {
                body.Append(name).Append(": ok\n");
                continue;
            }

            ready = false;
            body.Append(name).Append(": ").Append(problem).Append('\n');
            LogNotReady(logger, name, problem);
        }

        return Results.Text((ready ? "ready\n" : "not ready\n") + body, "text/plain; charset=utf-8",
            statusCode: ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>Null when the probe answered in time; otherwise a short reason, without connection details.</summary>
    internal static async Task<string?> CheckAsync(IReadinessProbe probe, TimeSpan timeout, CancellationToken aborted)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        limit.CancelAfter(timeout);
        try
        {
            await probe.CheckAsync(limit.Token).WaitAsync(limit.Token);
            return null;
        }
        catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
        {
            return "no answer within " + timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The kind only: messages of drivers can name hosts and users.
            return "failed (" + ex.GetType().Name + ")";
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Not ready: {Probe} {Problem}")]
    private static partial void LogNotReady(ILogger logger, string probe, string problem);
}
