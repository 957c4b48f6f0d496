using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// vx_Events.php: the push channel of one signed-in player, as server-sent events. A form post like
/// every other script (signed over the login name "name", the session token last in "token"), so the
/// token never stands in an address; the answer stays open and carries one "data:" line per event:
/// first "ready", then <see cref="SocialMarkers"/> events, and an empty comment on each presence beat.
/// While it is open the player counts as online.
/// </summary>
public static class EventsApi
{
    public static void MapEventsApi(this RouteGroupBuilder group) =>
        group.MapPost("/" + ScriptNames.Events + ".php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, ServiceContext service, SocialPush push)
    {
        var form = await RequestForm.ReadAsync(request);
        var login = form.Required("name", 64);
        form.RequireSignature(service.Signature, login);
        var signed = await service.Database.ReadAsync(s =>
            AccountsTable.FindByLoginWithSessionAsync(s, login, ServiceContext.SessionHashOf(form), service.NowMs));
        if (signed is null)
        {
            return Reply.Code(LoginErrorCode.UserNotFound);
        }

        if (!signed.SessionLive)
        {
            return Reply.Refuse(Refusal.NoSession);
        }

        // Read and written before the stream opens, so a database that is away is answered like any
        // other request (a refusal the game shows and retries), never with a half-open stream.
        var accountId = signed.Account.Id;
        var last = await service.Database.ReadAsync(SocialTable.LastEventIdAsync);
        await service.Database.WriteAsync(s => SocialTable.SeenAsync(s, accountId, push.Instance, service.NowMs));
        return new EventStream(service, push, accountId, last);
    }

    private sealed class EventStream(ServiceContext service, SocialPush push, int accountId, long lastEventId) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            // The channel ends when the player goes or the service stops: an open stream must not hold a shutdown up.
            var stopping = httpContext.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(httpContext.RequestAborted, stopping);
            var aborted = ended.Token;
            response.ContentType = "text/event-stream; charset=utf-8";
            response.Headers.CacheControl = "no-cache";
            // Proxies such as nginx hold a streamed answer back unless told not to.
            response.Headers["X-Accel-Buffering"] = "no";
            httpContext.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();

            var channel = push.Connect(accountId, lastEventId);
            try
            {
                await WriteAsync(response, SocialMarkers.Ready, aborted);
                await foreach (var body in channel.Reader.ReadAllAsync(aborted))
                {
                    await WriteAsync(response, body, aborted);
                }
            }
            catch (OperationCanceledException) when (aborted.IsCancellationRequested)
            {
                // The player closed the channel.
            }
            catch (IOException)
            {
                // The connection broke while we wrote to it.
            }
            finally
            {
                if (push.Disconnect(accountId, channel))
                {
                    try
                    {
                        await service.Database.WriteAsync(s => SocialTable.GoneAsync(s, accountId, push.Instance), CancellationToken.None);
                    }
                    catch (Exception ex) when (service.Database.Dialect.IsUnavailable(ex))
                    {
                        // The row runs out after two missed presence beats.
                    }
                }

                push.NoteClosed(accountId);
            }
        }

        private static async Task WriteAsync(HttpResponse response, string body, CancellationToken cancellationToken)
        {
            var text = body.Length == 0 ? ":\n\n" : "data: " + body + "\n\n";
            await response.Body.WriteAsync(Encoding.UTF8.GetBytes(text), cancellationToken);
            await response.Body.FlushAsync(cancellationToken);
        }
    }
}
