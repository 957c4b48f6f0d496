/*
 * Builds the form for each account operation, sends it and hands back an AccountCall that the
 * caller waits on and reads. A public method lists its own fields, Sign hashes the value that
 * identifies the player, WithSession appends the session token, and Post resolves the script's URL
 * and wraps the exchange. Clan and Social do this for whole families of requests that differ by a
 * type number. The secret key and the token are read while the form is built, so the session must
 * already hold its token when a call that needs one is made.
 */
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Http;
using Vexa.Template;
using static Vexa.Game.Account.Service.vx_WardenDataBase;

namespace Vexa.Game.Account.Service;

/// <summary>
/// The account service as the game speaks to it: every script's URL through <see cref="vx_WardenDataBase.GetUrl(URLType)"/>,
/// the fields in the order the scripts read them, the "hash" signature and the session token. The
/// forms' words all come from <see cref="FormFields"/> and <see cref="RequestKinds"/>, so the game
/// cannot drift from what the service reads.
/// </summary>
public sealed class AccountClient : IAccountService
{
    /// <summary>
    /// Called again for each request instead of being resolved once, so a facility replaced later
    /// is picked up by the next call.
    /// </summary>
    private readonly Func<HttpFacility> _http;
    /// <summary>
    /// Read for its token and never written here: after a sign-in or a password change, the caller
    /// has to put the new token in it.
    /// </summary>
    private readonly AccountSession _session;

    /// <summary>
    /// Rejects null arguments at once, but does not call the facility function; that first happens
    /// when a request is sent.
    /// </summary>
    public AccountClient(vx_WardenDataBase settings, Func<HttpFacility> http, AccountSession session)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _session = session ?? throw new ArgumentNullException(nameof(session));
    }

    /// <summary>
    /// The instance is kept, not copied, so a SecretKey set on it later signs the next request.
    /// </summary>
    public vx_WardenDataBase Settings { get; }

    public string BanListUrl => Settings.GetUrl(URLType.BanList);

    /// <summary>The client a trait of <paramref name="world"/> talks through, with these settings.</summary>
    public static IAccountService For(World world, vx_WardenDataBase settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The facility is looked up at every request: a test may give the world a scripted one at any time.
        return new AccountClient(settings, () => GameServices.Of(world).Http, AccountSession.Of(world));
    }

    /// <summary>
    /// A plain GET with no form, signature or token, so it needs no signed-in player.
    /// </summary>
    public AccountCall StartUp() => new(_http().Get(Settings.GetUrl(URLType.Init)));

    /// <summary>
    /// Carries neither signature nor token. The token in the session is not touched by the answer;
    /// the caller reads the AccountCall.
    /// </summary>
    public AccountCall SignIn(string name, string password) =>
        Post(URLType.Login, new HttpForm().Add(FormFields.Name, name).Add(FormFields.Password, password));

    /// <summary>
    /// Signed over name and password joined with nothing between them: "ann" and "secret1" sign
    /// "annsecret1". The typed e-mail is sent only when verification is required and it is not
    /// empty; otherwise the NoEmail word takes its place, so an address typed while verification is
    /// off does not reach the service. Kills, deaths and score start at 0, and no token is added.
    /// </summary>
    public AccountCall Register(string name, string nick, string password, string email, int coins, string address) =>
        Post(URLType.Register, new HttpForm()
            .Add(FormFields.Name, name)
            .Add(FormFields.Nick, nick)
            .Add(FormFields.Password, password)
            .Add(FormFields.Kills, 0)
            .Add(FormFields.Deaths, 0)
            .Add(FormFields.Score, 0)
            .Add(FormFields.Coins, coins)
            .Add(FormFields.Email, !Settings.RequiredEmailVerification || string.IsNullOrEmpty(email) ? FormFields.NoEmail : email)
            .Add(FormFields.MultiEmail, Settings.CanRegisterSameEmailInt())
            .Add(FormFields.EmailVerification, Settings.RequiereVerification())
            .Add(FormFields.Address, address)
            .Add(FormFields.Hash, Sign(name + password)));

    /// <summary>
    /// The answer's new session token, which PasswordChangeReply.NewSessionToken reads, is not
    /// stored here. Until the caller puts it in the session, later requests go on sending the old
    /// one.
    /// </summary>
    public AccountCall ChangePassword(int id, string password, string newPassword)
    {
        // Made once and used for both the field and the signature, so the two texts are identical
        // whatever the machine's culture.
        var idText = id.ToString(CultureInfo.InvariantCulture);
        return Post(URLType.ChangePassword, WithSession(new HttpForm()
            .Add(FormFields.Id, idText)
            .Add(FormFields.Password, password)
            .Add(FormFields.NewPassword, newPassword)
            .Add(FormFields.Hash, Sign(idText))));
    }

    /// <summary>
    /// First step of a reset, signed over the e-mail. No session token is added, since the player
    /// has forgotten the password and cannot sign in.
    /// </summary>
    public AccountCall SendResetKey(string name, string email, string key) =>
        Post(URLType.ResetPassword, new HttpForm()
            .Add(FormFields.Name, name)
            .Add(FormFields.Email, email)
            .Add(FormFields.Key, key)
            .Add(FormFields.Step, RequestKinds.ResetSendKey)
            .Add(FormFields.Hash, Sign(email)));

    /// <summary>
    /// Second step, posted to the same script as SendResetKey and told apart by the Step field.
    /// This one is signed over the name, not the e-mail, so the two signatures are not
    /// interchangeable.
    /// </summary>
    public AccountCall ResetPassword(string name, string password, string key) =>
        Post(URLType.ResetPassword, new HttpForm()
            .Add(FormFields.Name, name)
            .Add(FormFields.Password, password)
            .Add(FormFields.Step, RequestKinds.ResetSetPassword)
            .Add(FormFields.Key, key)
            .Add(FormFields.Hash, Sign(name)));

    /// <summary>
    /// Shares its script with SaveStatistics, ReadRecord and WriteCoins; the Kind field selects the
    /// action.
    /// </summary>
    public AccountCall SavePlayTime(string loginName, int seconds) =>
        Post(URLType.DataBase, WithSession(new HttpForm()
            .Add(FormFields.PlayTime, seconds)
            .Add(FormFields.Name, loginName)
            .Add(FormFields.Kind, RequestKinds.AddPlayTime)
            .Add(FormFields.Hash, Sign(loginName))));

    public AccountCall SaveStatistics(string loginName, int kills, int deaths, int score) =>
        Post(URLType.DataBase, WithSession(new HttpForm()
            .Add(FormFields.Kills, kills)
            .Add(FormFields.Deaths, deaths)
            .Add(FormFields.Score, score)
            .Add(FormFields.Name, loginName)
            .Add(FormFields.Kind, RequestKinds.SaveStatistics)
            .Add(FormFields.Hash, Sign(loginName))));

    public AccountCall ReadRecord(string loginName) =>
        Post(URLType.DataBase, WithSession(new HttpForm()
            .Add(FormFields.Name, loginName)
            .Add(FormFields.Kind, RequestKinds.ReadRecord)
            .Add(FormFields.Hash, Sign(loginName))));

    /// <summary>
    /// Signed over the id as well, to match what the "name" field holds: id 42 sends "42" there and
    /// signs "42". Signing the login name here would not match the posted field.
    /// </summary>
    public AccountCall WriteCoins(int id, int coins)
    {
        // The script takes the account's id in its "name" field for this one.
        var idText = id.ToString(CultureInfo.InvariantCulture);
        return Post(URLType.DataBase, WithSession(new HttpForm()
            .Add(FormFields.Coins, coins)
            .Add(FormFields.Name, idText)
            .Add(FormFields.Kind, RequestKinds.SetCoins)
            .Add(FormFields.Hash, Sign(idText))));
    }

    /// <summary>
    /// Unsigned and without a token, so it can be asked before anyone has signed in.
    /// </summary>
    public AccountCall CheckBan(string loginName) =>
        Post(URLType.BanList, new HttpForm().Add(FormFields.Kind, RequestKinds.BanListByName).Add(FormFields.Name, loginName));

    /// <summary>
    /// Sends the same two fields as CheckBan, but to the user look-up script and with its own kind
    /// word.
    /// </summary>
    public AccountCall LookUpBan(string loginName) =>
        Post(URLType.RequestUser, new HttpForm().Add(FormFields.Kind, RequestKinds.UserLookUp).Add(FormFields.Name, loginName));

    /// <summary>
    /// A null reason is sent as an empty field. Who banned and the kind of ban are fixed words, so
    /// the caller cannot choose them.
    /// </summary>
    public AccountCall BanSelf(string loginName, string reason, string address) =>
        Post(URLType.Ban, WithSession(new HttpForm()
            .Add(FormFields.Name, loginName)
            .Add(FormFields.Reason, reason ?? string.Empty)
            // Empty when the start-up request never told us our address; our service takes the
            // address the request came from anyway.
            .Add(FormFields.BanAddress, address)
            .Add(FormFields.BannedBy, FormFields.SelfBanBy)
            .Add(FormFields.BanKind, FormFields.SelfBanKind)
            .Add(FormFields.Hash, Sign(loginName))));

    public AccountCall Ranking(int top) => Post(URLType.Ranking, new HttpForm().Add(FormFields.Top, top));

    /// <summary>
    /// Like the other support calls, starts from SignedBy, so hash and nick come first, then the
    /// call's own fields, the support kind and the token.
    /// </summary>
    public AccountCall CheckTicket(string nickName) =>
        Post(URLType.Support, WithSession(SignedBy(nickName).Add(FormFields.SupportKind, RequestKinds.CheckTicket)));

    public AccountCall SubmitTicket(string nickName, string title, string content) =>
        Post(URLType.Support, WithSession(SignedBy(nickName)
            .Add(FormFields.Title, title)
            .Add(FormFields.Content, content)
            .Add(FormFields.SupportKind, RequestKinds.SubmitTicket)));

    public AccountCall CloseTicket(string nickName, int id) =>
        Post(URLType.Support, WithSession(SignedBy(nickName).Add(FormFields.Id, id).Add(FormFields.SupportKind, RequestKinds.CloseTicket)));

    public AccountCall ListTickets(string nickName) =>
        Post(URLType.Support, WithSession(SignedBy(nickName).Add(FormFields.SupportKind, RequestKinds.ListTickets)));

    public AccountCall AnswerTicket(string nickName, int id, string reply) =>
        Post(URLType.Support, WithSession(SignedBy(nickName)
            .Add(FormFields.Id, id)
            .Add(FormFields.Reply, reply)
            .Add(FormFields.SupportKind, RequestKinds.AnswerTicket)));

    /// <summary>
    /// With null or empty pings the field is left out altogether, not sent empty.
    /// </summary>
    public AccountCall FindMatch(string nickName, string version, string pings = "")
    {
        var form = SignedBy(nickName).Add(FormFields.Version, version);
        return Post(ScriptNames.FindMatch, WithSession(string.IsNullOrEmpty(pings) ? form : form.Add(FormFields.Pings, pings)));
    }

    public AccountCall Regions(string nickName, string version) =>
        Post(ScriptNames.Regions, WithSession(SignedBy(nickName).Add(FormFields.Version, version)));

    /// <summary>
    /// Posts the form as it is: MatchTicketForm already adds the token, and wrapping it in
    /// WithSession would send that field twice.
    /// </summary>
    public AccountCall AskMatchTicket(string nickName, string audience) =>
        Post(ScriptNames.MatchTicket, MatchTicketForm(nickName, Settings.SecretKey, _session.Token, audience));

    /// <summary>
    /// The lambda's fields land between the name and the type, so the form goes out as hash, name,
    /// clan name, tag, clan kind, token.
    /// </summary>
    public AccountCall CreateClan(string loginName, string name, string tag) =>
        Clan(loginName, ClanRequestType.Create, f => f.Add(FormFields.ClanName, name).Add(FormFields.Tag, tag));

    public AccountCall FindClans(string loginName, string query, int page) =>
        Clan(loginName, ClanRequestType.Find, f => f.Add(FormFields.Query, query).Add(FormFields.Page, page));

    public AccountCall ReadClan(string loginName, int clanId) =>
        Clan(loginName, ClanRequestType.Read, f => f.Add(FormFields.Clan, clanId));

    public AccountCall JoinClan(string loginName, int clanId) =>
        Clan(loginName, ClanRequestType.Join, f => f.Add(FormFields.Clan, clanId));

    public AccountCall WithdrawClanRequest(string loginName, int clanId) =>
        Clan(loginName, ClanRequestType.Withdraw, f => f.Add(FormFields.Clan, clanId));

    /// <summary>
    /// Needs no fields of its own, so the lambda returns the form unchanged.
    /// </summary>
    public AccountCall LeaveClan(string loginName) => Clan(loginName, ClanRequestType.Leave, f => f);

    /// <summary>
    /// The login name is the player who answers, and nick the one whose request is answered. The
    /// flag travels as 1 or 0.
    /// </summary>
    public AccountCall AnswerClanRequest(string loginName, string nick, bool accept) =>
        Clan(loginName, ClanRequestType.Answer, f => f.Add(FormFields.Member, nick).Add(FormFields.Accept, accept ? 1 : 0));

    public AccountCall RemoveClanMember(string loginName, string nick) =>
        Clan(loginName, ClanRequestType.Remove, f => f.Add(FormFields.Member, nick));

    /// <summary>
    /// The role is sent as its enum number, so renumbering ClanRole would change what the service
    /// receives.
    /// </summary>
    public AccountCall SetClanRole(string loginName, string nick, ClanRole role) =>
        Clan(loginName, ClanRequestType.SetRole, f => f.Add(FormFields.Member, nick).Add(FormFields.Role, (int)role));

    public AccountCall HandOverClan(string loginName, string nick) =>
        Clan(loginName, ClanRequestType.HandOver, f => f.Add(FormFields.Member, nick));

    public AccountCall EditClan(string loginName, string message, bool open) =>
        Clan(loginName, ClanRequestType.Edit, f => f.Add(FormFields.Message, message).Add(FormFields.Open, open ? 1 : 0));

    public AccountCall DisbandClan(string loginName) => Clan(loginName, ClanRequestType.Disband, f => f);

    /// <summary>
    /// Goes around the Clan helper because it is not tied to a player: no signature, name or token
    /// is sent.
    /// </summary>
    public AccountCall ClanRanking(int top) =>
        Post(URLType.Clans, new HttpForm().Add(FormFields.Top, top).Add(FormFields.ClanKind, (int)ClanRequestType.Ranking));

    /// <summary>
    /// A null nick leaves the field out, while an empty string is still sent.
    /// </summary>
    public AccountCall Friends(string loginName, FriendRequestType type, string? nick = null) =>
        Social(ScriptNames.Friends, loginName, (int)type, f => nick is null ? f : f.Add(FormFields.Nick, nick));

    /// <summary>
    /// Nick and party are independent: either, both or neither may be given. The test is for null,
    /// so a party id of 0 is sent.
    /// </summary>
    public AccountCall Party(string loginName, PartyRequestType type, string? nick = null, int? party = null) =>
        Social(ScriptNames.Party, loginName, (int)type, f =>
        {
            var form = nick is null ? f : f.Add(FormFields.Nick, nick);
            return party is { } id ? form.Add(FormFields.Party, id) : form;
        });

    /// <summary>
    /// Returns the opening stream instead of an AccountCall, so callers await it and stop it
    /// through the token they pass. The signature covers the login name alone, without the type
    /// number that Social adds.
    /// </summary>
    public Task<TransportStream> OpenEvents(string loginName, CancellationToken cancel) =>
        _http().OpenStream(Settings.GetUrl(ScriptNames.Events), WithSession(SignedBy(loginName)), cancel);

    /// <summary>Signed like a clan request: over the login name followed by the type number, the token last.</summary>
    private AccountCall Social(string script, string loginName, int type, Func<HttpForm, HttpForm> fields)
    {
        // Used in both the signature and the kind field, which must agree: "ann" with type 3 signs
        // "ann3" and posts 3.
        var number = type.ToString(CultureInfo.InvariantCulture);
        var form = new HttpForm().Add(FormFields.Hash, Sign(loginName + number)).Add(FormFields.Name, loginName);
        return Post(script, WithSession(fields(form).Add(FormFields.SocialKind, number)));
    }

    /// <summary>
    /// A clan request as the script reads it: signed over the login name followed by the type number,
    /// the login name, the type's own fields, the type, and the session token last.
    /// </summary>
    private AccountCall Clan(string loginName, ClanRequestType type, Func<HttpForm, HttpForm> fields)
    {
        // The cast matters: ToString on the enum itself would give the member's name, and both the
        // signature and the posted type would then hold a word instead of a number.
        var number = ((int)type).ToString(CultureInfo.InvariantCulture);
        var form = new HttpForm().Add(FormFields.Hash, Sign(loginName + number)).Add(FormFields.Name, loginName);
        return Post(URLType.Clans, WithSession(fields(form).Add(FormFields.ClanKind, number)));
    }

    /// <summary>The match pass form as the script reads it: signed with the nick, the token last.</summary>
    internal static HttpForm MatchTicketForm(string nickName, string? secretKey, string? token, string audience) =>
        SignedBy(nickName, secretKey).Add(FormFields.Server, audience).Add(FormFields.Token, token);

    /// <summary>
    /// Returns without waiting for the reply; the caller watches IsDone, then checks Failure before
    /// reading the text.
    /// </summary>
    private AccountCall Post(URLType endpoint, HttpForm form) => new(_http().Post(Settings.GetUrl(endpoint), form));

    /// <summary>
    /// For scripts addressed by a ScriptNames text instead of a URLType; otherwise the same path.
    /// </summary>
    private AccountCall Post(string script, HttpForm form) => new(_http().Post(Settings.GetUrl(script), form));

    /// <summary>
    /// The text passed in has to be built from the same values, in the same order, as the service
    /// uses to check the hash; a changed order or an added separator gives a different signature.
    /// </summary>
    private string Sign(string signedValues) => RequestSigning.Sign(signedValues, Settings.SecretKey);

    /// <summary>Scripts that act on one player's own account check the session token, which goes last.</summary>
    private HttpForm WithSession(HttpForm form) => form.Add(FormFields.Token, _session.Token);

    // The support and online scripts take the signature first, then the nick it was made from.
    private HttpForm SignedBy(string nickName) => SignedBy(nickName, Settings.SecretKey);

    /// <summary>
    /// Takes the key as a parameter so that the static MatchTicketForm can build a form without a
    /// client.
    /// </summary>
    private static HttpForm SignedBy(string nickName, string? secretKey) =>
        new HttpForm().Add(FormFields.Hash, RequestSigning.Sign(nickName, secretKey)).Add(FormFields.Name, nickName);
}
