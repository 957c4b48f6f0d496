using Vexa.Game.Clans;

namespace Vexa.Fuzz;

public static partial class FuzzTargets
{
    // Every clan reader over the same body: at most one of them may take it, and what it reads holds
    // only what the body's lines carried.
    private static void Clan(string body)
    {
        var lines = body.Split('\n').Length;
        var home = ClanReplies.ReadHome(body);
        var page = ClanReplies.ReadPage(body);
        var search = ClanReplies.ReadSearch(body);
        var ranking = ClanReplies.ReadRanking(body);
        Check(new object?[] { page, search, ranking }.Count(r => r is not null) <= 1, "one clan reply read as two kinds");
        Check(home is null || home.Clan is not null || page is null, "a clan page read as no clan");
        if (page is not null)
        {
            Check(page.Members.Count + page.Requests.Count < lines, "more roster lines than the reply has");
        }

        if (search is not null)
        {
            Check(search.Clans.Count < lines, "more clans than the reply has lines");
        }

        if (ranking is not null)
        {
            Check(ranking.Count < lines, "more ranked clans than the reply has lines");
        }

        _ = ClanReplies.Detail(body);
    }
}
