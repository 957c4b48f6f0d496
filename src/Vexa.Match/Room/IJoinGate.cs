using Vexa.Match.Wire;

namespace Vexa.Match.Room;

/// <summary>
/// Who may join a room host, and as whom: a match server lets in the holder of a ticket the account
/// service signed; a match in the game's own process lets in its own player.
/// </summary>
public interface IJoinGate
{
    JoinVerdict Judge(JoinRequest join, string address);
}

/// <summary>A gate's answer: the account, name and clan tag a join plays as, or the words the client is told and the line the log gets.</summary>
public readonly record struct JoinVerdict(bool Admitted, int AccountId, string Nick, string Refusal, string Why, string Tag = "")
{
    public static JoinVerdict Let(int accountId, string nick, string tag = "") => new(true, accountId, nick, string.Empty, string.Empty, tag);

    public static JoinVerdict Refuse(string refusal, string why) => new(false, 0, string.Empty, refusal, why);
}
