namespace Vexa.Match.Simulation;

/// <summary>
/// The score limit that fits a match: a side's score grows with how many fight on it and how
/// fast they kill, so a fixed limit ends a crowded match in seconds and never ends a small one.
/// The fitted limit sits above what the leading side scores over the whole clock in an even
/// match, so the clock ends a normal match and the limit only a runaway one.
/// </summary>
public static class MatchLimits
{
    public const int ShippedScorePerKill = 100;

    /// <summary>
    /// Kills one fighter makes in a minute on the hardest bots (the fastest killers), measured in
    /// the headless bot runs with two to twelve a side: a side's kills grow with its size.
    /// </summary>
    public const float KillsPerFighterMinute = 3.5f;

    /// <summary>Room above the expected score: head shots, a stronger side and a lucky run.</summary>
    public const float Headroom = 1.5f;

    /// <summary>A free-for-all's leader runs further ahead of the average fighter than a side does.</summary>
    public const float FreeForAllHeadroom = 3.5f;

    /// <summary>
    /// The score limit for <paramref name="fightersPerTeam"/> a side over <paramref name="seconds"/>,
    /// rounded up to a whole 500; at least 1,000. Four a side over 5:00 get 10,500; twelve a side
    /// over 10:00 get 63,000.
    /// </summary>
    public static int FitScoreLimit(int fightersPerTeam, float seconds, int scorePerKill) =>
        FitScoreLimit(MatchMode.TeamMatch, fightersPerTeam, seconds, scorePerKill);

    /// <summary>
    /// As for a team match, or in a free-for-all the limit of one fighter's score: what one of
    /// them kills over the clock, with more room, as the best of many runs further ahead of the rest.
    /// </summary>
    public static int FitScoreLimit(MatchMode mode, int fightersPerTeam, float seconds, int scorePerKill)
    {
        if (mode == MatchMode.FreeForAll)
            fightersPerTeam = 1;
        var headroom = mode == MatchMode.FreeForAll ? FreeForAllHeadroom : Headroom;
        var fighters = Math.Max(1, fightersPerTeam);
        var minutes = float.IsFinite(seconds) && seconds > 0f ? seconds / 60f : 5f;
        var kills = KillsPerFighterMinute * fighters * minutes;
        var score = (double)kills * Math.Max(1, scorePerKill) * headroom;
        var rounded = Math.Ceiling(score / 500d) * 500d;
        return (int)Math.Clamp(rounded, 1000d, int.MaxValue / 2d);
    }
}

