using Vexa.Match.Wire;

namespace Vexa.Match.Room;

/// <summary>
/// Who may join a room host, and as whom: a match server lets in the holder of a ticket the account
/// service signed; a match in the game's own process lets in its own player.
/// </summary>
public interface IJoinGate
{
    JoinVerdict Judge(JoinRequest join, string address);

    /// <summary>
    /// For a gate whose judging is slow (a signature to check), the judging started off the stepping
    /// thread; the host holds the join and settles it, in the order joins came, at the start of its
    /// next step. Null (the default) has the host call <see cref="Judge"/> at once.
    /// </summary>
    Task<JoinVerdict>? JudgeAside(JoinRequest join, string address) => null;

    /// <summary>
    /// An admitted join for a place another connection plays now: null lets it take the place over (the
    /// player came back from somewhere else), else the refusal. By default every such join takes over.
    /// </summary>
    JoinVerdict? RefuseTakeOver(MatchPlace place, JoinVerdict verdict) => null;

    /// <summary>An admitted join took <paramref name="place"/> (new or coming back).</summary>
    void Seated(MatchPlace place, JoinVerdict verdict)
    {
    }
}

/// <summary>A gate's answer: the account, name, clan tag and party (0 for none) a join plays as, or the words the client is told and the line the log gets.
/// <paramref name="Expires"/> is when the pass the join carried runs out, for a gate that tells passes apart by it.</summary>
public readonly record struct JoinVerdict(bool Admitted, int AccountId, string Nick, string Refusal, string Why, string Tag = "",
    DateTimeOffset Expires = default, int Party = 0)
{
    public static JoinVerdict Let(int accountId, string nick, string tag = "", DateTimeOffset expires = default, int party = 0) =>
        new(true, accountId, nick, string.Empty, string.Empty, tag, expires, party);

    public static JoinVerdict Refuse(string refusal, string why) => new(false, 0, string.Empty, refusal, why);
}
