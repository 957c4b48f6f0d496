using System.Collections.Frozen;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Protocol;

namespace Vexa.AccountService.Monitoring;

/// <summary>
/// The outermost filter of every script: counts the request by script and by what the reply said,
/// times it, and writes the request line when asked to. It sees only the script's name and the
/// reply's label, never a field of the form, so no password or token can reach a metric or a log line.
/// </summary>
public sealed partial class RequestMeter(ServiceMetrics metrics, ILogger logger, bool logRequests) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var script = ScriptOf(context.HttpContext);
        var started = Stopwatch.GetTimestamp();
        using var scope = logRequests ? logger.BeginScope(new ScriptScope(script)) : null;
        object? result;
        try
        {
            result = await next(context);
        }
        catch (OperationCanceledException) when (context.HttpContext.RequestAborted.IsCancellationRequested)
        {
            Finish(script, "aborted", refused: false, started);
            throw;
        }

        var label = Reply.LabelOf(result);
        Finish(script, label, Reply.IsRefusal(result), started);

        return result;
    }

    /// <summary>The script's file name from the route, e.g. "vx_Login.php", whatever the base path.</summary>
    public static string ScriptOf(HttpContext http)
    {
        var pattern = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? http.Request.Path.Value ?? "";
        var slash = pattern.LastIndexOf('/');
        return slash >= 0 ? pattern[(slash + 1)..] : pattern;
    }

    private void Finish(string script, string code, bool refused, long started)
    {
        var elapsed = Stopwatch.GetElapsedTime(started);
        metrics.CountRequest(script, code, refused, elapsed);
        if (logRequests)
        {
            LogRequest(logger, script, code, Math.Round(elapsed.TotalMilliseconds, 3));
        }
    }

    [LoggerMessage(EventId = 1000, Level = LogLevel.Information, Message = "{Script} answered {Code} in {ElapsedMs} ms")]
    private static partial void LogRequest(ILogger logger, string script, string code, double elapsedMs);

    /// <summary>Puts the script on every line logged while its request runs.</summary>
    private sealed class ScriptScope(string script) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        public int Count => 1;

        public KeyValuePair<string, object?> this[int index] =>
            index == 0 ? new("Script", script) : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            yield return this[0];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public override string ToString() => "Script:" + script;
    }
}
