/*
 * Tells kinds of feed entry apart through the messageType field of KillFeed.
 */
namespace Vexa.Game.Match;

public enum KillFeedMessageType
{
    WeaponKillEvent = 0,
    TeamHighlightMessage = 1,
    Message = 2,
}
