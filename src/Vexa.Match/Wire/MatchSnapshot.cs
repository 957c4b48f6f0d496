namespace Vexa.Match.Wire;

/// <summary>The match at one server step, as sent to one client: fighters in id order.</summary>
public sealed class MatchSnapshot
{
    private readonly List<FighterSnapshot>? _kept;

    public MatchSnapshot(int step, IReadOnlyList<FighterSnapshot> fighters, int team1Score, int team2Score, int stepsLeft)
    {
        ArgumentNullException.ThrowIfNull(fighters);
        Step = step;
        Fighters = fighters;
        Team1Score = team1Score;
        Team2Score = team2Score;
        StepsLeft = stepsLeft;
    }

    // One of the server's kept baselines: filled again each time its slot comes round, so sending
    // snapshots makes no new ones once every slot has been used.
    internal MatchSnapshot()
    {
        _kept = [];
        Fighters = _kept;
    }

    internal void Refill(int step, List<FighterSnapshot> fighters, int team1Score, int team2Score, int stepsLeft)
    {
        if (_kept is null)
            throw new InvalidOperationException("Only a kept snapshot is filled again.");
        Step = step;
        _kept.Clear();
        _kept.AddRange(fighters);
        Team1Score = team1Score;
        Team2Score = team2Score;
        StepsLeft = stepsLeft;
    }

    public int Step { get; private set; }

    public IReadOnlyList<FighterSnapshot> Fighters { get; }

    public int Team1Score { get; private set; }

    public int Team2Score { get; private set; }

    /// <summary>Steps until the match clock runs out.</summary>
    public int StepsLeft { get; private set; }

    public bool TryGet(int id, out FighterSnapshot fighter)
    {
        // Fighters are few and kept in id order: a straight scan beats a dictionary here, and an
        // index makes no enumerator in the frames that ask. The server's and the wire's snapshots
        // are scanned in place, without a copy of every fighter passed over.
        var held = Fighters switch
        {
            FighterSnapshot[] array => array.AsSpan(),
            List<FighterSnapshot> list => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list),
            _ => default,
        };
        if (held.Length == Fighters.Count)
        {
            for (var i = 0; i < held.Length; i++)
            {
                if (held[i].Id == id)
                {
                    fighter = held[i];
                    return true;
                }
            }
            fighter = default;
            return false;
        }
        for (var i = 0; i < Fighters.Count; i++)
        {
            if (Fighters[i].Id == id)
            {
                fighter = Fighters[i];
                return true;
            }
        }
        fighter = default;
        return false;
    }
}
