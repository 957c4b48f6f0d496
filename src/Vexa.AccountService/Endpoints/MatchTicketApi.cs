using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// vx_MatchTicket.php: a signed-in player asks for a pass to one match server ("server", the
/// audience). The form is signed with the nick name and ends with the session token; the reply is
/// "matchticket|" and the ticket. The ticket is signed with the service's ECDSA P-256 key
/// (<c>MatchTicketKey</c>), so any match server holding the public key checks it on its own,
/// and none of them can make one.
/// </summary>
public static partial class MatchTicketApi
{
    public const string Marker = "matchticket|";

    /// <summary>Long enough to connect, too short to be worth stealing.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(2);

    public static void MapMatchTicketApi(this RouteGroupBuilder group) =>
        group.MapPost("/vx_MatchTicket.php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(request);
        var nick = form.Required("name", 64);
        var audience = form.Required("server", 128);
        form.RequireSignature(service.Signature, nick);
        var keyText = service.Options.MatchTicketKey;
        if (string.IsNullOrWhiteSpace(keyText))
        {
            return Reply.Refuse(Refusal.Of("Online matches are not set up on this service."));
        }

        var account = await service.Database.ReadAsync(s => AccountsTable.FindByNickAsync(s, nick));
        if (account is null)
        {
            return Reply.Code(LoginErrorCode.UserNotFound);
        }

        await service.RequireSessionAsync(form, account.Id);
        if (account.Role == AccountRole.Banned)
        {
            return Reply.Refuse(Refusal.Of("A banned account cannot join online matches."));
        }

        using var key = MatchTicket.ReadPrivateKey(keyText, out _);
        if (key is null)
        {
            LogKeyUnreadable(service.Logger);
            return Reply.Refuse(Refusal.Of("Online matches are not set up on this service."));
        }

        var ticket = new MatchTicket(account.Id, account.NickName, service.Now.Add(Lifetime), audience);
        return Reply.Text(Marker + ticket.Sign(key));
    }

    /// <summary>A new private key in the text form the setting takes (PKCS#8, base64).</summary>
    public static string NewKeyText() => MatchTicket.NewPrivateKeyText();

    /// <summary>The public half of a <c>MatchTicketKey</c>, for match servers (SubjectPublicKeyInfo, base64).</summary>
    public static string PublicKeyTextOf(string privateKeyText) =>
        MatchTicket.PublicKeyTextOf(privateKeyText) ?? throw new ArgumentException("The match ticket key cannot be read.", nameof(privateKeyText));

    [LoggerMessage(Level = LogLevel.Error, Message = "The match ticket key (MatchTicketKey) cannot be read as a P-256 private key")]
    private static partial void LogKeyUnreadable(ILogger logger);
}
