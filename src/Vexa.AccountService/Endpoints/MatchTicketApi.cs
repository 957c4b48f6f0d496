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
    public const string Marker = Markers.MatchTicket;

    /// <summary>The name a match server goes by when nobody gave it one (its own default).</summary>
    public const string LoneServerName = "vexa-match";

    /// <summary>Long enough to connect, too short to be worth stealing.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(2);

    public static void MapMatchTicketApi(this RouteGroupBuilder group) =>
        group.MapPost("/" + ScriptNames.MatchTicket + ".php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(request);
        var nick = form.Required("name", 64);
        var audience = form.Required("server", 128);
        form.RequireSignature(service.Signature, nick);
        var (account, refused) = await PlayerWhoMayPlayOnlineAsync(form, service, nick);
        if (refused is not null)
        {
            return refused;
        }

        // A ticket is made out only to a server of our own fleet: any other text would end up in a
        // signed ticket, where a server that splits it differently could read a name we never gave.
        // A service without a fleet serves the lone server of a local set-up, under its default name.
        var keys = service.Options.Fleet.ServerKeys;
        if (!keys.ContainsKey(audience) && !(keys.Count == 0 && audience == LoneServerName))
        {
            return Reply.Refuse(UnknownServer);
        }

        var ticket = await IssueAsync(service, account!, audience);
        if (ticket is null)
        {
            return Reply.Refuse(NotSetUp);
        }

        await service.Database.WriteAsync(s => MatchResultsTable.RecordTicketAsync(s, audience, string.Empty, account!.Id, service.NowMs));
        return Reply.Text(Marker + ticket);
    }

    private static readonly Refusal NotSetUp = Refusal.Of("Online matches are not set up on this service.");

    private static readonly Refusal UnknownServer = Refusal.Of("There is no match server of that name on this service.");

    /// <summary>
    /// The account of <paramref name="nick"/> when the form carries one of its live sessions and it may
    /// play online, or the refusal to answer with (online off, no such player, no session, banned).
    /// </summary>
    internal static async Task<(AccountRecord? Account, IResult? Refused)> PlayerWhoMayPlayOnlineAsync(
        RequestForm form, ServiceContext service, string nick)
    {
        if (string.IsNullOrWhiteSpace(service.Options.MatchTicketKey))
        {
            return (null, Reply.Refuse(NotSetUp));
        }

        var account = await service.Database.ReadAsync(s => AccountsTable.FindByNickAsync(s, nick));
        if (account is null)
        {
            return (null, Reply.Code(LoginErrorCode.UserNotFound));
        }

        await service.RequireSessionAsync(form, account.Id);
        if (account.Role == AccountRole.Banned)
        {
            return (null, Reply.Refuse(Refusal.Of("A banned account cannot join online matches.")));
        }

        return (account, null);
    }

    /// <summary>
    /// <see cref="Issue"/> with the tag of the account's clan as it stands now, so a match server
    /// learns the tag from the ticket and never has to ask us; a party's search also names the
    /// <paramref name="party"/>, so the server seats its members on one side.
    /// </summary>
    internal static async Task<string?> IssueAsync(ServiceContext service, AccountRecord account, string audience, int party = 0)
    {
        var clan = await service.Database.ReadAsync(s => ClansTable.ClanOfAsync(s, account.Id));
        return Issue(service, account, audience, clan?.Tag ?? string.Empty, party);
    }

    /// <summary>A signed ticket of <paramref name="account"/> made out to <paramref name="audience"/>, or
    /// null (and an error line) when the service's key can't be read.</summary>
    internal static string? Issue(ServiceContext service, AccountRecord account, string audience, string tag = "", int party = 0)
    {
        using var key = MatchTicket.ReadPrivateKey(service.Options.MatchTicketKey, out _);
        if (key is null)
        {
            LogKeyUnreadable(service.Logger);
            return null;
        }

        return new MatchTicket(account.Id, account.NickName, service.Now.Add(Lifetime), audience, tag, party).Sign(key);
    }

    /// <summary>A new private key in the text form the setting takes (PKCS#8, base64).</summary>
    public static string NewKeyText() => MatchTicket.NewPrivateKeyText();

    /// <summary>The public half of a <c>MatchTicketKey</c>, for match servers (SubjectPublicKeyInfo, base64).</summary>
    public static string PublicKeyTextOf(string privateKeyText) =>
        MatchTicket.PublicKeyTextOf(privateKeyText) ?? throw new ArgumentException("The match ticket key cannot be read.", nameof(privateKeyText));

    [LoggerMessage(Level = LogLevel.Error, Message = "The match ticket key (MatchTicketKey) cannot be read as a P-256 private key")]
    private static partial void LogKeyUnreadable(ILogger logger);
}
