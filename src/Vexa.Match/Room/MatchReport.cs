namespace Vexa.Match.Room;

/// <summary>One account's part of a finished match, as the account service adds it to the account.</summary>
public sealed record PlayerFigures(int AccountId, int Kills, int Deaths, int Score, int PlaySeconds)
{
    /// <summary>Two stretches of the same player in one match (they left, their wait ran out, they came back).</summary>
    public PlayerFigures Plus(PlayerFigures other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return new(AccountId, Kills + other.Kills, Deaths + other.Deaths, Score + other.Score, PlaySeconds + other.PlaySeconds);
    }
}

/// <summary>A finished match: its unique id and every player's figures.</summary>
public sealed record MatchReport(string MatchId, IReadOnlyList<PlayerFigures> Players);
