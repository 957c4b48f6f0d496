using System.Globalization;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console.Pages;

/// <summary>The match servers that beat lately, what they run and who is in it, and the matches they reported with their players.</summary>
public sealed class FleetModel : ConsolePage
{
    public List<FleetServerRow> Servers { get; private set; } = [];

    public List<MatchReportRow> Reports { get; private set; } = [];

    public Dictionary<(string Server, string Match), List<MatchSeat>> Seats { get; private set; } = [];

    public ILookup<string, MatchReportPlayer> ReportPlayers { get; private set; } = Array.Empty<MatchReportPlayer>().ToLookup(p => p.MatchId);

    public MatchFleetOptions Fleet => Service.Options.Fleet;

    public string DeadAfter => Duration((long)Fleet.DeadAfter.TotalSeconds);

    public async Task OnGetAsync()
    {
        var since = Service.NowMs - (long)Fleet.DeadAfter.TotalMilliseconds;
        Servers = await Database.ReadAsync(s => ConsoleQueries.ServersAsync(s, since));
        Reports = await Database.ReadAsync(s => ConsoleQueries.RecentReportsAsync(s, 20));
        Seats = await Database.ReadAsync(s => ConsoleQueries.PlayersInMatchesAsync(s, Servers));
        var players = await Database.ReadAsync(s => MatchReportPlayersTable.OfAsync(s, Reports.Select(r => r.MatchId).ToList()));
        ReportPlayers = players.ToLookup(p => p.MatchId, StringComparer.Ordinal);
    }

    public List<MatchSeat> SeatsOf(string server, string matchId) =>
        Seats.TryGetValue((server, FleetIds.Canonical(matchId)), out var seats) ? seats : [];

    public string Ago(long unixMs) =>
        (Math.Max(0, Service.NowMs - unixMs) / 1000).ToString(CultureInfo.InvariantCulture) + " s";
}
