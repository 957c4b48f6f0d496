namespace Vexa.Game.Match.Online;

public enum OnlineMatchState
{
    Connecting,
    Playing,

    /// <summary>The server ended the match; results are in <see cref="OnlineMatchClient.Result"/>.</summary>
    Over,

    /// <summary>Refused, dropped or timed out; <see cref="OnlineMatchClient.Message"/> says which.</summary>
    Lost,
}
