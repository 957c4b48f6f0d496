using System.Collections;
using System.Globalization;
using Vexa.Engine.Logging;

namespace Vexa.Game.Data;

public sealed partial class vx_DataBase
{
    /// <summary>Starts a stretch of play at the current frame time; works for anyone, signed in or not.</summary>
    public void RecordTime()
    {
        StartPlayTime = World.Clock.Time;
        Log.Info("Start track play time on : " + StartPlayTime.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sends the seconds since the last <see cref="RecordTime"/>; the start stays, so a second call measures from it again.</summary>
    public void StopAndSaveTime()
    {
        if (LocalUser is null || isGuest || StartPlayTime <= 0f || Data is null)
        {
            return;
        }
        StartTask(SetPlayTime(ElapsedWholeSeconds(World.Clock.Time, StartPlayTime)));
    }

    /// <summary>Whole seconds between two frame times as the 32-bit clock holds them; under a second is 0.</summary>
    internal static int ElapsedWholeSeconds(float now, float start)
    {
        var seconds = MathF.Floor(now - start);
        // The frame clock only moves forward, but a save must never carry a negative or overflowing stretch.
        return seconds <= 0f ? 0 : seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    public IEnumerator SetPlayTime(int plusSeconds)
    {
        if (LocalUser is not { } user || Data is null)
        {
            yield break;
        }
        TasksRunning++;
        try
        {
            var call = Account.SavePlayTime(user.LoginName, plusSeconds);
            yield return call;
            if (call.FailedInTransport)
            {
                Log.Error(call.Error ?? string.Empty);
            }
            else if (call.Carries(Markers.PlayTimeSaved))
            {
                user.PlayTime = unchecked(user.PlayTime + plusSeconds);
                Log.Info("Save Time: " + plusSeconds.ToString(CultureInfo.InvariantCulture) + " Total Play Time: " + vx_DataBaseUtils.TimeFormat(user.PlayTime));
                FireUpdateData();
            }
            else
            {
                Log.Info(call.Text);
            }
        }
        finally
        {
            TasksRunning--;
        }
    }
}
