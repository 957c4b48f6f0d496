using Vexa.Match.Simulation;
using Vexa.Match.Transport;

namespace Vexa.Match.Room;

/// <summary>
/// A player's place in a match: the fighter they play, the inputs waiting for it and what their
/// client holds. It outlives the connection for the rejoin window, so a player who drops comes
/// back into the same fighter with the same score.
/// </summary>
public sealed class MatchPlace(int accountId, string nick, int fighterId, string tag = "", int party = 0)
{
    /// <summary>Inputs held for later steps, at most; a client running ahead loses its oldest.</summary>
    public const int MaxQueuedInputs = 6;

    public int AccountId { get; } = accountId;

    public string Nick { get; } = nick;

    public int FighterId { get; } = fighterId;

    /// <summary>The player's clan tag from their ticket, empty without a clan; kept for the rejoin too.</summary>
    public string Tag { get; } = tag ?? string.Empty;

    /// <summary>The party the player searched with, from their ticket; 0 when they came alone.</summary>
    public int Party { get; } = party;

    /// <summary>The client's connection; null while dropped, and in the benchmark, which sends nowhere.</summary>
    public IMatchPeer? Peer { get; private set; }

    /// <summary>The server step the connection dropped at, while the place waits for the player.</summary>
    public int DroppedAtStep { get; set; } = -1;

    public bool IsConnected { get; private set; }

    /// <summary>Steps of the match the player was connected for: their play time in the report.</summary>
    public int PlayedSteps { get; set; }

    /// <summary>Newest snapshot step the client says it holds; −1 until it says one.</summary>
    public int AckedStep { get; set; } = -1;

    public uint LastQueuedSequence { get; set; }

    public bool HasInput { get; set; }

    public FighterInput LastInput { get; set; }

    public Queue<(FighterInput Input, int ViewStep)> Inputs { get; } = new();

    /// <summary>Reset when a new connection takes the place: the new client holds no snapshot yet and counts inputs afresh.</summary>
    public void Attach(IMatchPeer? peer)
    {
        Peer = peer;
        IsConnected = true;
        DroppedAtStep = -1;
        AckedStep = -1;
        Inputs.Clear();
        HasInput = false;
        LastQueuedSequence = 0;
    }

    public void Detach(int step)
    {
        Peer = null;
        IsConnected = false;
        DroppedAtStep = step;
        Inputs.Clear();
    }

    public void Queue(FighterInput input, int viewStep)
    {
        // Sequence numbers only grow; a repeat of what is queued or applied is ignored.
        if (HasInput && unchecked((int)(input.Sequence - LastQueuedSequence)) <= 0)
            return;
        Inputs.Enqueue((input, viewStep));
        LastQueuedSequence = input.Sequence;
        HasInput = true;
        while (Inputs.Count > MaxQueuedInputs)
            Inputs.Dequeue();
    }
}
