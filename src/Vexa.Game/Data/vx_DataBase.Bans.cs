using System.Collections;
using Vexa.Engine.Http;
using Vexa.Engine.Logging;
using Vexa.Game.Account;
using static Vexa.Game.Account.vx_WardenDataBase;

namespace Vexa.Game.Data;

public sealed partial class vx_DataBase
{
    public const string BannedMarker = "yes";

    /// <summary>Build index of the sign-in scene, where a banned player is sent back to.</summary>
    public const int FirstScene = 0;

    /// <summary>Called by name from the repeating schedule that <see cref="OnLogin"/> sets up.</summary>
    public void BanComprobation() => StartTask(CheckBan());

    /// <summary>Asks the ban list whether the signed-in user is banned; a failed request ends the periodic checks.</summary>
    public IEnumerator CheckBan() =>
        AskIfBanned(URLType.BanList, 1, failed: Failed, bannedLine: "You're banned");

    /// <summary>The same check through the user look-up; the name given is not sent, the signed-in user's is.</summary>
    public void GetUserInfo(string userName)
    {
        if (LocalUser is not null && Data is not null)
        {
            StartTask(GetUserNameRequest(userName));
        }
    }

    public IEnumerator GetUserNameRequest(string userName) =>
        AskIfBanned(URLType.RequestUser, 2, failed: static e => e.Error is not null, bannedLine: "You banned");

    /// <summary>Bans the signed-in user with <paramref name="reason"/>, then goes back to the sign-in scene.</summary>
    public void BanLocalUser(string reason)
    {
        if (LocalUser is not null && Data is not null)
        {
            StartTask(BanUser(reason));
        }
    }

    public IEnumerator BanUser(string reason)
    {
        if (LocalUser is not { } user || Data is null)
        {
            yield break;
        }
        var form = WithSession(new HttpForm()
            .Add("name", user.LoginName)
            .Add("reason", reason ?? string.Empty)
            // Empty when the start-up request never told us our address; our service takes the
            // address the request came from anyway.
            .Add("myIP", user.IP)
            .Add("mBy", "Admin")
            .Add("type", 1)
            .Add("hash", Signature(user.LoginName)));
        var exchange = Post(URLType.Ban, form);
        yield return exchange;
        if (Failed(exchange))
        {
            Log.Error(exchange.Error ?? string.Empty);
        }
        else if (exchange.Text.Contains("success", StringComparison.Ordinal))
        {
            Log.Info("Banned");
            FireUpdateData();
        }
        else
        {
            Log.Info(exchange.Text);
        }
        vx_DataBaseUtils.LoadLevel(FirstScene);
    }

    private IEnumerator AskIfBanned(URLType endpoint, int typ, Func<HttpExchange, bool> failed, string bannedLine)
    {
        if (LocalUser is not { } user || Data is null)
        {
            yield break;
        }
        var exchange = Post(endpoint, new HttpForm().Add("typ", typ).Add("name", user.LoginName));
        yield return exchange;
        if (failed(exchange))
        {
            Log.Error(exchange.Error ?? string.Empty);
            CancelCalls(BanCheckCall);
        }
        else if (exchange.Text.Contains(BannedMarker, StringComparison.Ordinal))
        {
            Log.Info(bannedLine);
            vx_DataBaseUtils.LoadLevel(FirstScene);
        }
    }
}
