using Vexa.Engine.Logging;

namespace Vexa.Game.Account;

/// <summary>Presence checks of the password forms: the first empty field is named in the log and on the message line.</summary>
internal static class FormChecks
{
    public static bool AllFilled(vx_Warden? screen, params (string Value, string Message)[] fields)
    {
        foreach (var (value, message) in fields)
        {
            if (string.IsNullOrEmpty(value))
            {
                Say(screen, message);
                return false;
            }
        }
        return true;
    }

    /// <summary>A refusal that goes to the log and to the message line.</summary>
    public static void Say(vx_Warden? screen, string message)
    {
        Log.Info(message);
        screen?.SetLogText(message);
    }
}
