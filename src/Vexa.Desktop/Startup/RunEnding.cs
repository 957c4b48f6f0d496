using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;

namespace Vexa.Desktop.Startup;

/// <summary>
/// The last steps of a run, in the order that loses nothing: the world goes first, so every
/// trait (kept ones too) gets its disabled and removed hooks and can still write what it
/// holds, then the preference store is saved with whatever those hooks wrote.
/// </summary>
public static class RunEnding
{
    /// <summary>Tears <paramref name="world"/> down (when there is one) and saves <paramref name="preferences"/>; false when the save failed.</summary>
    public static bool Finish(World? world, PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (world is not null)
        {
            try
            {
                world.Shutdown();
            }
            catch (Exception ex)
            {
                Log.Error("Shutdown: tearing down the scene failed: " + ex);
            }
        }
        if (preferences.SaveIfChanged())
        {
            return true;
        }
        Log.Error("Shutdown: the preferences could not be saved; see the line above.");
        return false;
    }
}
