/*
 * Carries one kill feed entry as plain mutable fields, with no checks between them.
 */
using Vexa.Engine.Rendering;
using Vexa.Match;

namespace Vexa.Game.Match;

/// <summary>One line of the kill feed.</summary>
public sealed class KillFeed
{
    public string Killer = string.Empty;
    public string Killed = string.Empty;
    public string Message = string.Empty;
    public bool HeadShot;
    public int GunID;
    public Team KillerTeam;
    /// <summary>
    /// Set separately from KillerTeam: changing the team leaves this colour as it was.
    /// </summary>
    public Color KillerColor;
    public Color KilledColor;
    public float TimeToShow;
    public KillFeedMessageType messageType;
}
