using System.Globalization;
using Vexa.AccountService.Configuration;

namespace Vexa.AccountService.Console.Pages;

/// <summary>The match servers that beat lately, what they run, and the matches they reported.</summary>
public sealed class FleetModel : ConsolePage
{
    public List<FleetServerRow> Servers { get; private set; } = [];

    public List<MatchReportRow> Reports { get; private set; } = [];

    public MatchFleetOptions Fleet => Service.Options.Fleet;

    public string DeadAfter => Duration((long)Fleet.DeadAfter.TotalSeconds);

    public async Task OnGetAsync()
    {
        var since = Service.NowMs - (long)Fleet.DeadAfter.TotalMilliseconds;
        Servers = await Database.ReadAsync(s => ConsoleQueries.ServersAsync(s, since));
        Reports = await Database.ReadAsync(s => ConsoleQueries.RecentReportsAsync(s, 20));
    }

    public string Ago(long unixMs) =>
        (Math.Max(0, Service.NowMs - unixMs) / 1000).ToString(CultureInfo.InvariantCulture) + " s";
}
