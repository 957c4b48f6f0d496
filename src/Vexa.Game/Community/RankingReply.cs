using Vexa.Engine.Logging;
using Vexa.Game.Data;

namespace Vexa.Game.Community;

/// <summary>
/// Reads the ranking script's reply: one player a line, six or more "|" fields a line, in
/// rank order. The script answers "009" when nobody is ranked yet; that code only counts
/// when no player line came, so a player whose score or name holds those digits is still shown.
/// </summary>
public static class RankingReply
{
    public const string NoPlayersCode = Markers.RankingEmpty;

    /// <summary>Fields a player line needs: login name, nick name, kills, deaths, score, role.</summary>
    public const int PlayerFieldCount = RankingFields.Count;

    /// <summary>
    /// The players of <paramref name="body"/> in the order sent, or null when the reply says
    /// that nobody is ranked. Lines too short to be a player are skipped with a warning.
    /// </summary>
    public static List<LoginUserInfo>? Read(string? body)
    {
        body ??= string.Empty;
        var players = new List<LoginUserInfo>();
        var skipped = new List<string>();
        foreach (var piece in body.Split('\n'))
        {
            // A server that ends its lines with CR LF leaves the CR on the last field.
            var line = piece.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            var fields = line.Split('|');
            if (fields.Length < PlayerFieldCount)
            {
                skipped.Add(line);
                continue;
            }
            players.Add(ToPlayer(fields));
        }
        if (players.Count == 0 && body.Contains(NoPlayersCode, StringComparison.Ordinal))
        {
            return null;
        }
        foreach (var line in skipped)
        {
            Log.Warning($"Ranking line skipped, it has fewer than {PlayerFieldCount} fields: {line}");
        }
        return players;
    }

    private static LoginUserInfo ToPlayer(string[] fields) => new()
    {
        LoginName = fields[RankingFields.LoginName],
        NickName = fields[RankingFields.NickName],
        Kills = vx_DataBaseUtils.ToInt(fields[RankingFields.Kills]),
        Deaths = vx_DataBaseUtils.ToInt(fields[RankingFields.Deaths]),
        Score = vx_DataBaseUtils.ToInt(fields[RankingFields.Score]),
        UserStatus = (LoginUserInfo.Status)vx_DataBaseUtils.ToInt(fields[RankingFields.Role]),
    };
}
