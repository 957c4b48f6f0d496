namespace Vexa.Game.Match.Screen;

public enum MatchSourceState
{
    /// <summary>Waiting for the match to take the player in.</summary>
    Joining,
    Playing,

    /// <summary>The match ended by its time or score limit (or the player left it).</summary>
    Over,

    /// <summary>The match could not go on (refused, dropped); the owner says why.</summary>
    Lost,
}
