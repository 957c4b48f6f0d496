using Vexa.Engine.Http;
using Vexa.Game.Account;
using Vexa.Template;
using static Vexa.Game.Account.vx_WardenDataBase;

namespace Vexa.Game.Data;

public sealed partial class vx_DataBase
{
    /// <summary>Signed in for real: a guest or a run before sign-in has no account to write to.</summary>
    private bool IsSignedIn => isLogged && LocalUser is not null && !isGuest;

    private HttpFacility Http => GameServices.Of(World).Http;

    /// <summary>The form of a write to the player's own account: the session token goes last so our service can tell it is theirs.</summary>
    private HttpForm WithSession(HttpForm form) => form.Add("token", SessionToken);

    private string Signature(string signedValues) => vx_DataBaseUtils.Sign(signedValues, Data?.SecretKey);

    private HttpExchange Post(URLType endpoint, HttpForm form) => Http.Post(Data!.GetUrl(endpoint), form);

    private static bool Failed(HttpExchange exchange) => exchange.IsNetworkError || exchange.IsHttpError;
}
