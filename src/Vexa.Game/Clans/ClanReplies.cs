/*
 * Turns the text of a clan reply into the records the clan menu draws. ReadHome, ReadPage,
 * ReadSearch and ReadRanking cut the text with Lines, test the first line against a marker, then
 * split the other lines on the bar and pick fields by the ClanFields positions. A first line that
 * fails makes the whole result null, while a later line that doesn't fit is left out and the rest
 * is kept. ReadHome passes a reply without the no-clan marker on to ReadPage, so one call covers
 * both states of the player.
 */
using System.Globalization;

namespace Vexa.Game.Clans;

/// <summary>
/// Reads the clan script's replies by the layouts both sides share. A reply that is not the expected
/// kind (a refusal, most often) reads as null, and the screen shows it as the service's sentence.
/// </summary>
public static class ClanReplies
{
    public static bool IsSuccess(string text) => text.StartsWith(Markers.Success, StringComparison.Ordinal);

    /// <summary>The second field of a success: the new clan's number, or whether a join asked instead.</summary>
    public static string Detail(string text)
    {
        var bar = text.IndexOf('|', StringComparison.Ordinal);
        // Cuts at the first bar only, so later bars stay in the result: "X|7" gives "7" and
        // "X|7|8" gives "7|8".
        return bar < 0 ? string.Empty : text[(bar + 1)..].Trim();
    }

    public static ClanHome? ReadHome(string text)
    {
        var lines = Lines(text);
        if (lines.Length > 0 && lines[0] == ClanMarkers.NoClan)
        {
            var asked = new List<ClanSummaryLine>();
            foreach (var f in lines.Skip(1).Select(l => l.Split('|')))
            {
                if (f.Length >= ClanFields.Asked.Count && f[0] == ClanMarkers.AskedLine && Int(f[ClanFields.Asked.Id]) is { } id)
                {
                    asked.Add(new ClanSummaryLine(id, f[ClanFields.Asked.Name], f[ClanFields.Asked.Tag], 0, false, 0));
                }
            }

            return new ClanHome(null, asked);
        }

        // A null page stays null here, so the caller can tell an unreadable reply from a player
        // without a clan.
        return ReadPage(text) is { } page ? new ClanHome(page, []) : null;
    }

    public static ClanPage? ReadPage(string text)
    {
        var lines = Lines(text);
        if (lines.Length == 0)
        {
            return null;
        }

        var h = lines[0].Split('|');
        // The length test comes first because the field reads after it would run past the end of a
        // short header. All four numbers must parse, since a page without them can't be shown.
        if (h.Length < ClanFields.Info.Count || h[0] != ClanMarkers.Info
            || Int(h[ClanFields.Info.Id]) is not { } id || Long(h[ClanFields.Info.Score]) is not { } score
            || Int(h[ClanFields.Info.MaxMembers]) is not { } max || Int(h[ClanFields.Info.YourRole]) is not { } role)
        {
            return null;
        }

        var members = new List<ClanMemberLine>();
        var requests = new List<ClanRequestLine>();
        foreach (var f in lines.Skip(1).Select(l => l.Split('|')))
        {
            if (f[0] == ClanMarkers.MemberLine && f.Length >= ClanFields.Member.Count)
            {
                // A damaged number doesn't cost the row: kills, deaths and score fall back to 0,
                // and the role to the value 1. The cast doesn't check that the number is a defined
                // role.
                members.Add(new ClanMemberLine(f[ClanFields.Member.Nick], (ClanRole)(Int(f[ClanFields.Member.Role]) ?? 1),
                    Int(f[ClanFields.Member.Kills]) ?? 0, Int(f[ClanFields.Member.Deaths]) ?? 0, Int(f[ClanFields.Member.Score]) ?? 0,
                    f[ClanFields.Member.Banned] == "1"));
            }
            else if (f[0] == ClanMarkers.RequestLine && f.Length >= ClanFields.Request.Count)
            {
                requests.Add(new ClanRequestLine(f[ClanFields.Request.Nick], Int(f[ClanFields.Request.Kills]) ?? 0,
                    Int(f[ClanFields.Request.Deaths]) ?? 0, Int(f[ClanFields.Request.Score]) ?? 0));
            }
        }

        // The message is the last header field and may itself hold bars, so the pieces from its
        // position on are joined again: "hi|all" was split in two and comes back whole.
        return new ClanPage(id, h[ClanFields.Info.Name], h[ClanFields.Info.Tag], h[ClanFields.Info.Leader], h[ClanFields.Info.Open] == "1",
            score, max, (ClanRole)role, string.Join('|', h[ClanFields.Info.Message..]), members, requests);
    }

    public static ClanSearchPage? ReadSearch(string text)
    {
        var lines = Lines(text);
        if (lines.Length == 0)
        {
            return null;
        }

        var h = lines[0].Split('|');
        if (h.Length < ClanFields.List.HeaderCount || h[0] != ClanMarkers.List
            || Int(h[ClanFields.List.Page]) is not { } page || Int(h[ClanFields.List.Pages]) is not { } pages)
        {
            return null;
        }

        var clans = new List<ClanSummaryLine>();
        foreach (var f in lines.Skip(1).Select(l => l.Split('|')))
        {
            // The id is the one number a row can't do without, because joining needs it; other
            // unreadable numbers become 0.
            if (f.Length >= ClanFields.List.Count && Int(f[ClanFields.List.Id]) is { } id)
            {
                clans.Add(new ClanSummaryLine(id, f[ClanFields.List.Name], f[ClanFields.List.Tag], Int(f[ClanFields.List.Members]) ?? 0,
                    f[ClanFields.List.Open] == "1", Long(f[ClanFields.List.Score]) ?? 0));
            }
        }

        return new ClanSearchPage(page, pages, clans);
    }

    public static IReadOnlyList<ClanSummaryLine>? ReadRanking(string text)
    {
        var lines = Lines(text);
        if (lines.Length == 0 || lines[0] != ClanMarkers.Ranking)
        {
            return null;
        }

        var clans = new List<ClanSummaryLine>();
        foreach (var f in lines.Skip(1).Select(l => l.Split('|')))
        {
            if (f.Length >= ClanFields.RankingLine.Count && Int(f[ClanFields.RankingLine.Id]) is { } id)
            {
                // Ranking lines have no open flag read from them, so Open is set to true here and
                // says nothing about the clan.
                clans.Add(new ClanSummaryLine(id, f[ClanFields.RankingLine.Name], f[ClanFields.RankingLine.Tag],
                    Int(f[ClanFields.RankingLine.Members]) ?? 0, true, Long(f[ClanFields.RankingLine.Score]) ?? 0));
            }
        }

        return clans;
    }

    /// <summary>
    /// Dropping carriage returns lets both line endings match the markers exactly. Empty entries go
    /// too, so empty text gives an array of length zero, which the readers test before touching the
    /// first line.
    /// </summary>
    private static string[] Lines(string text) =>
        text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Accepts digits with an optional leading sign; spaces, separators and values beyond the int
    /// range give null instead of an exception.
    /// </summary>
    private static int? Int(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>
    /// Same rules as Int with the wider range, used for clan scores.
    /// </summary>
    private static long? Long(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;
}
