using System.Collections;
using System.Globalization;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Protocol;

namespace Vexa.Game.Data;

public sealed partial class vx_DataBase
{
    /// <summary>
    /// Reads the signed-in player's kills, deaths, score and play time back from the service and
    /// tells the listeners: after an online match the match server wrote them, not this game.
    /// Null when nobody is signed in.
    /// </summary>
    public TaskHandle? RefreshRecord()
    {
        if (!IsSignedIn || Data is null || isGuest)
        {
            return null;
        }
        return StartTask(IERefreshRecord());
    }

    private IEnumerator IERefreshRecord()
    {
        if (LocalUser is not { } user || Data is null)
        {
            yield break;
        }
        var call = Account.ReadRecord(user.LoginName);
        yield return call;
        if (call.FailedInTransport)
        {
            Log.Warning("The player's record could not be read back: " + (call.Error ?? "no answer"));
            yield break;
        }
        if (!TryReadRecord(call.Text, out var kills, out var deaths, out var score, out var playTime))
        {
            Log.Warning("The player's record came back unreadable: " + call.Text);
            yield break;
        }
        // The user may have signed out while the answer travelled.
        if (!ReferenceEquals(LocalUser, user))
        {
            yield break;
        }
        (user.Kills, user.Deaths, user.Score, user.PlayTime) = (kills, deaths, score, playTime);
        FireUpdateData();
    }

    /// <summary>Reads "ownrecord|kills|deaths|score|play time"; false for anything else.</summary>
    public static bool TryReadRecord(string? text, out int kills, out int deaths, out int score, out int playTime)
    {
        kills = deaths = score = playTime = 0;
        var fields = (text ?? string.Empty).Trim().Split('|');
        if (fields.Length != 5 || fields[0] != Markers.OwnRecord)
        {
            return false;
        }
        var numbers = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!long.TryParse(fields[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }
            numbers[i] = (int)Math.Min(value, int.MaxValue);
        }
        (kills, deaths, score, playTime) = (numbers[0], numbers[1], numbers[2], numbers[3]);
        return true;
    }
}
