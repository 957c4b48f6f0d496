/*
 * Answers failed console requests with a small HTML page. The overload taking an exception asks
 * the database dialect whether the store is unavailable, logs and counts accordingly, and hands a
 * status and a fixed text to the other overload, which writes the page. The console middleware
 * calls the first for exceptions and the second directly for refused forms. Both need a response
 * that has not started.
 */
using System.Net;
using Vexa.AccountService.Monitoring;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console;

/// <summary>
/// A console request that failed gets a page saying so, in words staff can act on, instead of an
/// empty error. Every write is one transaction, so a failed action left nothing half done.
/// </summary>
public static partial class ConsoleFaults
{
    public const string StoreDown = "The account database is not reachable right now, so nothing was changed. Try again in a moment.";
    public const string FormRefused = "This form was refused: it did not carry the console's form token, or the token is stale. Open the page again and repeat the action.";
    public const string Fault = "Something went wrong on the server and nothing was changed. Look at the page again before you repeat the action.";

    public static async Task AnswerAsync(HttpContext context, Exception exception)
    {
        var services = context.RequestServices;
        var database = services.GetRequiredService<Database>();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Vexa.AccountService.Console");
        // The dialect decides because each database reports a lost connection with its own
        // exceptions. An outage becomes 503 and a warning with the exception's type name only;
        // anything else becomes 500 and an error with the whole exception.
        var unavailable = database.Dialect.IsUnavailable(exception);
        if (unavailable)
        {
            LogStoreDown(logger, exception.GetType().Name);
            services.GetRequiredService<ServiceMetrics>().DatabaseUnavailable();
            database.Dialect.ForgetBrokenConnections();
            context.Response.Headers.RetryAfter = "5";
        }
        else
        {
            LogFault(logger, context.Request.Path.Value ?? "", exception);
        }

        // Staff see one of two fixed texts; the exception's own message goes to the log, not to
        // the page.
        await AnswerAsync(context, unavailable ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
            unavailable ? StoreDown : Fault);
    }

    /// <summary>A plain page with the message, under the given status.</summary>
    public static async Task AnswerAsync(HttpContext context, int status, string text)
    {
        // Clear throws once the response has started. It drops headers as well as the body, so the
        // console's headers are applied again after it.
        context.Response.Clear();
        ConsoleHeaders.Apply(context.Response);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        // The text goes into markup, so it is encoded here and callers pass it plain.
        var message = WebUtility.HtmlEncode(text);
        await context.Response.WriteAsync(
            "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
            "<title>Not done · Vexa console</title><link rel=\"stylesheet\" href=\"/console/assets/console.css\"></head><body>" +
            $"<main><p class=\"problem\" id=\"problem\" role=\"alert\">{message}</p><p><a href=\"/console\">Back to the console</a></p></main></body></html>");
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Console request refused: the account database is unavailable ({Kind})")]
    private static partial void LogStoreDown(ILogger logger, string kind);

    [LoggerMessage(Level = LogLevel.Error, Message = "Console request to {Path} failed")]
    private static partial void LogFault(ILogger logger, string path, Exception exception);
}
