namespace Vexa.Protocol;

/// <summary>
/// Scripts of the account service that the settings do not name: the online play scripts sit beside
/// the configured ones, under the same host path, with these fixed names (without ".php").
/// </summary>
public static class ScriptNames
{
    public const string FindMatch = "vx_FindMatch";
    public const string MatchTicket = "vx_MatchTicket";
    public const string Friends = "vx_Friends";
    public const string Party = "vx_Party";

    /// <summary>One live server per region, for the game to measure its round trips by.</summary>
    public const string Regions = "vx_Regions";

    /// <summary>The push channel: server-sent events to one signed-in player.</summary>
    public const string Events = "vx_Events";
}
