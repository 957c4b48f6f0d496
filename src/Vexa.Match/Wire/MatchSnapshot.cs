namespace Vexa.Match.Wire;

/// <summary>The match at one server step, as sent to one client: fighters in id order.</summary>
public sealed class MatchSnapshot
{
    public MatchSnapshot(int step, IReadOnlyList<FighterSnapshot> fighters, int team1Score, int team2Score, int stepsLeft)
    {
        ArgumentNullException.ThrowIfNull(fighters);
        Step = step;
        Fighters = fighters;
        Team1Score = team1Score;
        Team2Score = team2Score;
        StepsLeft = stepsLeft;
    }

    public int Step { get; }

    public IReadOnlyList<FighterSnapshot> Fighters { get; }

    public int Team1Score { get; }

    public int Team2Score { get; }

    /// <summary>Steps until the match clock runs out.</summary>
    public int StepsLeft { get; }

    public bool TryGet(int id, out FighterSnapshot fighter)
    {
        // Fighters are few and kept in id order: a straight scan beats a dictionary here, and an
        // index makes no enumerator in the frames that ask.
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
