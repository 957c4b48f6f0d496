using System.Diagnostics;

namespace Vexa.MatchServer.Tests;

/// <summary>
/// The whole system across separate hosts: bench/lab/run.sh, kept short. It needs root (network
/// namespaces) and iproute2, and is skipped with the reason otherwise. The script bounds its own run
/// and removes every namespace and process it made, whatever happens.
/// </summary>
public sealed class NetworkLabTests
{
    [LabFact]
    public async Task Players_in_cities_and_their_parties_play_across_the_lab_through_its_faults_and_every_taken_result_reaches_the_accounts_once()
    {
        var root = Root();
        var report = Path.Combine(Path.GetTempPath(), "vexa-lab-" + Guid.NewGuid().ToString("N") + ".md");
        var start = new ProcessStartInfo("bash", [Path.Combine(root, "bench", "lab", "run.sh")])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["PLAYERS"] = "16";
        start.Environment["MATCH_SECONDS"] = "10";
        start.Environment["REPORT"] = report;
        using var lab = Process.Start(start)!;
        var output = lab.StandardOutput.ReadToEndAsync();
        var errors = lab.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        try
        {
            await lab.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            // Its trap removes the lab's hosts on a plain stop.
            using var stop = Process.Start("kill", ["-TERM", lab.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            await lab.WaitForExitAsync(CancellationToken.None);
            throw;
        }
        var text = await output + await errors;
        try
        {
            Assert.True(lab.ExitCode == 0, text);
            Assert.Contains("every reported result reached the accounts exactly once; every player got a result", text, StringComparison.Ordinal);
            var table = await File.ReadAllTextAsync(report);
            Assert.Contains("| c4 |", table, StringComparison.Ordinal);
            Assert.Contains("0 of them not a region's public address", table, StringComparison.Ordinal);
            Assert.Contains("- sent to their nearest region: ", table, StringComparison.Ordinal);
            // Every party formed whole and stayed in one match on one side; the table names any that did not.
            var parties = System.Text.RegularExpressions.Regex.Match(table, @"- parties kept together: (\d+) of (\d+) formed \((\d+) asked\)");
            Assert.True(parties.Success, table);
            Assert.True(int.Parse(parties.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, table);
            Assert.True(parties.Groups[1].Value == parties.Groups[2].Value && parties.Groups[2].Value == parties.Groups[3].Value, table);
        }
        finally
        {
            File.Delete(report);
        }
        Assert.DoesNotContain("vxlab-", await Run("ip", "netns", "list"), StringComparison.Ordinal);
    }

    private static async Task<string> Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true })!;
        var text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return text;
    }

    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexa.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Vexa.slnx not found above " + AppContext.BaseDirectory);
    }
}
