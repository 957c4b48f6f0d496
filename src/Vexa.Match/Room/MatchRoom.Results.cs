using Vexa.Match.Simulation;

namespace Vexa.Match.Room;

/// <summary>What a match hands the account service at its end: each player's own part of it.</summary>
public sealed partial class MatchRoom
{
    private readonly Dictionary<MatchPlace, (int Kills, int Deaths, int Score)> _startFigures = [];
    private readonly List<PlayerFigures> _departed = [];

    /// <summary>The match's name outside this process: in the beats, in a find-match answer and in
    /// the report, which the account service applies once per name. Unique across restarts.</summary>
    public string Key { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Set once the match's report is handed on, so it is handed on once.</summary>
    public bool Reported { get; set; }

    /// <summary>Players in the match, those away included: a place counts until its wait is over.</summary>
    public int PlayerCount => _places.Count;

    /// <summary>Each account's kills, deaths, score and play time in this match; bots are not in it.</summary>
    public MatchReport Report()
    {
        var byAccount = new Dictionary<int, PlayerFigures>();
        foreach (var figures in _departed.Concat(_places.Select(FiguresOf)))
        {
            byAccount[figures.AccountId] = byAccount.TryGetValue(figures.AccountId, out var had) ? had.Plus(figures) : figures;
        }
        return new MatchReport(Key, [.. byAccount.Values.OrderBy(f => f.AccountId)]);
    }

    // A player takes over a bot with the bot's score so far; only what comes after is theirs.
    private void RememberStart(MatchPlace place, FighterState fighter) =>
        _startFigures[place] = (fighter.Kills, fighter.Deaths, fighter.Score);

    private void KeepFiguresOf(MatchPlace place)
    {
        _departed.Add(FiguresOf(place));
        _startFigures.Remove(place);
    }

    private PlayerFigures FiguresOf(MatchPlace place)
    {
        var fighter = Sim.Find(place.FighterId);
        var start = _startFigures.GetValueOrDefault(place);
        var seconds = place.PlayedSteps / MatchSimulation.StepsPerSecond;
        if (fighter is null)
            return new PlayerFigures(place.AccountId, 0, 0, 0, seconds);
        return new PlayerFigures(place.AccountId,
            Math.Max(0, fighter.Kills - start.Kills), Math.Max(0, fighter.Deaths - start.Deaths), Math.Max(0, fighter.Score - start.Score), seconds);
    }
}
