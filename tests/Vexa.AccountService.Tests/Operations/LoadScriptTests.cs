/*
 * Runs the wrk load tool for one second with the repository's post.lua and checks that the posts
 * were truly processed, not merely answered. RepositoryRoot locates the script, RunWrkAsync passes
 * the form body through the environment, and the Completed pattern reads wrk's own request count.
 * That count is then compared with the play time stored for the player.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

/// <summary>The load script's request body really reaches the endpoint as a form (no figures are judged here).</summary>
public sealed partial class LoadScriptTests
{
    [WrkFact]
    public async Task The_wrk_post_script_sends_forms_the_service_answers()
    {
        await using var service = await TestService.StartAsync();
        var player = await service.NewPlayerAsync("loader");
        var script = Path.Combine(RepositoryRoot(), "bench", "load", "post.lua");
        // Each accepted post adds 1 to the player's play time, so the stored total counts the
        // posts that took effect.
        var body = $"playTime=1&name=loader&typ=3&hash={Support.Wire.Sign("loader")}&token={player.Token}";

        var output = await RunWrkAsync(script, body, service.BaseUrl + "vx_DataBase.php");

        // A summary line such as "500 requests in 1.00s" gives 500; the stored play time must then
        // lie from 500 to 502.
        var requests = int.Parse(Completed().Match(output).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(requests > 0, output);
        // wrk prints this text only when some answers had an error status.
        Assert.DoesNotContain("Non-2xx", output, StringComparison.Ordinal);
        // Each of the two connections may have had one more request in flight when wrk stopped counting.
        Assert.InRange((await service.SignInAsync("loader", "secret1")).PlayTime, requests, requests + 2);
    }

    private static async Task<string> RunWrkAsync(string script, string body, string url)
    {
        // One thread, two connections, one second. The two connections are the reason for the 2 in
        // the caller's upper bound, so change both together.
        var start = new ProcessStartInfo(WrkFactAttribute.Path!, ["-t1", "-c2", "-d1s", "-s", script, url])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["WRK_BODY"] = body;
        using var wrk = Process.Start(start)!;
        // The output is drained before waiting for the exit: wrk could not finish while blocked on
        // a full pipe.
        var output = await wrk.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await wrk.WaitForExitAsync(timeout.Token);
        return output + await wrk.StandardError.ReadToEndAsync();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries towards the drive's root, whose Parent is
        // null, and stops at the first folder that holds the script.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "bench", "load", "post.lua")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("bench/load/post.lua not found above the test folder.");
    }

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex Completed();
}
