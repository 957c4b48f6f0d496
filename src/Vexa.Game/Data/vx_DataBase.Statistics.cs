using System.Collections;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;

namespace Vexa.Game.Data;

public sealed partial class vx_DataBase
{
    public const string StatisticsSavedLine = "<color=green>User data save!</color>";

    /// <summary>Set when a save was asked for while another was in flight: the one in flight sends once more when it ends.</summary>
    private bool _statisticsSaveAgain;

    /// <summary>Sends the record's current totals.</summary>
    public void SaveData()
    {
        if (IsSignedIn && Data is not null)
        {
            StartTask(IESaveData());
        }
    }

    /// <summary>Adds a match's amounts to the record and sends the new totals; null when nobody is signed in.</summary>
    public TaskHandle? SaveData(int score, int kills, int deaths)
    {
        if (!IsSignedIn || Data is null)
        {
            return null;
        }
        LocalUser!.SetNewData(score, kills, deaths);
        return StartTask(IESaveData());
    }

    public IEnumerator IESaveData()
    {
        TasksRunning++;
        if (isSavingData)
        {
            // Our amounts are already in the record; the save in flight sends the totals again when it
            // ends, so they reach the service even if no later save comes.
            _statisticsSaveAgain = true;
            TasksRunning--;
            yield break;
        }
        isSavingData = true;
        // Released in finally, so a save stopped half-way never leaves later saves locked out.
        try
        {
            do
            {
                _statisticsSaveAgain = false;
                if (LocalUser is not { } user || Data is null)
                {
                    break;
                }
                var call = Account.SaveStatistics(user.LoginName, user.Kills, user.Deaths, user.Score);
                yield return call;
                if (call.FailedInTransport)
                {
                    Log.Error(call.Error ?? string.Empty);
                }
                else if (call.Carries(Markers.Success))
                {
                    Log.Info(StatisticsSavedLine);
                    FireUpdateData();
                }
                else
                {
                    Log.Info(call.Text);
                }
            }
            while (_statisticsSaveAgain);
        }
        finally
        {
            TasksRunning--;
            isSavingData = false;
        }
    }
}
