using System.Collections;
using Vexa.Engine.Logging;

namespace Vexa.Game.Data;

public sealed partial class vx_DataBase
{
    public const string BannedMarker = Markers.Banned;

    /// <summary>Build index of the sign-in scene, where a banned player is sent back to.</summary>
    public const int FirstScene = 0;

    /// <summary>Called by name from the repeating schedule that <see cref="OnLogin"/> sets up.</summary>
    public void BanComprobation() => StartTask(CheckBan());

    /// <summary>Asks the ban list whether the signed-in user is banned; a failed request ends the periodic checks.</summary>
    public IEnumerator CheckBan() =>
        AskIfBanned(static (account, name) => account.CheckBan(name), failed: static call => call.FailedInTransport, bannedLine: "You're banned");

    /// <summary>The same check through the user look-up; the name given is not sent, the signed-in user's is.</summary>
    public void GetUserInfo(string userName)
    {
        if (LocalUser is not null && Data is not null)
        {
            StartTask(GetUserNameRequest(userName));
        }
    }

    public IEnumerator GetUserNameRequest(string userName) =>
        AskIfBanned(static (account, name) => account.LookUpBan(name), failed: static call => call.Error is not null, bannedLine: "You banned");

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
        var call = Account.BanSelf(user.LoginName, reason ?? string.Empty, user.IP);
        yield return call;
        if (call.FailedInTransport)
        {
            Log.Error(call.Error ?? string.Empty);
        }
        else if (call.Carries(Markers.Success))
        {
            Log.Info("Banned");
            FireUpdateData();
        }
        else
        {
            Log.Info(call.Text);
        }
        vx_DataBaseUtils.LoadLevel(FirstScene);
    }

    private IEnumerator AskIfBanned(Func<IAccountService, string, AccountCall> ask, Func<AccountCall, bool> failed, string bannedLine)
    {
        if (LocalUser is not { } user || Data is null)
        {
            yield break;
        }
        var call = ask(Account, user.LoginName);
        yield return call;
        if (failed(call))
        {
            Log.Error(call.Error ?? string.Empty);
            CancelCalls(BanCheckCall);
        }
        else if (call.Carries(BannedMarker))
        {
            Log.Info(bannedLine);
            vx_DataBaseUtils.LoadLevel(FirstScene);
        }
    }
}
