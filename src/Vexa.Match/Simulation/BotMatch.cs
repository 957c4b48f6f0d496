namespace Vexa.Match.Simulation;

/// <summary>Sets up a simulated match of bots only, as the headless runs, the tests and the benchmark play it.</summary>
public static class BotMatch
{
    /// <summary>
    /// <paramref name="botsPerTeam"/> bots a side, each with a weapon drawn from the bots' kinds
    /// of <paramref name="weapons"/> by the seed; in a free-for-all the same number, twice over, each for themselves.
    /// </summary>
    public static MatchSimulation Create(MatchSimSettings settings, int botsPerTeam, IReadOnlyList<IGunFacts> weapons)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(weapons);
        var sim = new MatchSimulation(settings);
        var pick = new SimRandom((ulong)(uint)settings.Seed + 77UL);
        var botGuns = Loadout.ForBots(weapons);
        var names = BotNames.All;
        var next = pick.Range(0, names.Count);
        var freeForAll = settings.Mode == MatchMode.FreeForAll;
        foreach (var team in (ReadOnlySpan<Team>)[Team.Team1, Team.Team2])
        {
            for (var i = 0; i < botsPerTeam; i++)
            {
                var gunId = botGuns.Count > 0 ? botGuns[pick.Range(0, botGuns.Count)] : 0;
                var stats = WeaponStats.From(weapons.Count > 0 ? weapons[Math.Clamp(gunId, 0, weapons.Count - 1)] : GunFacts.FallbackRifle, gunId);
                sim.AddFighter(names[next++ % names.Count], freeForAll ? Team.None : team, isBot: true, [stats]);
            }
        }
        return sim;
    }
}
