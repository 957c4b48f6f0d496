/*
 * Kills a service process in the middle of heavy writing and checks, after a restart on the same
 * store, that each account's figures lie between what was acknowledged and what was sent. Writers
 * count a write as sent before its request goes out and as acknowledged only after the success
 * reply. A write caught by the kill is therefore allowed to be there or not. The counters are read
 * only once the writers have ended.
 */
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

public sealed class CrashTests
{
    private const int Players = 16;

    /// <summary>
    /// 64 writers over 16 accounts, so that the writes of each moment share one batched commit: per
    /// account one writer saves ever higher statistics and three add play time. After SIGKILL and a
    /// restart every acknowledged write is there, and nothing that was never sent.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_process_killed_during_batched_writes_loses_no_acknowledged_write(StoreKind kind)
    {
        using var folder = new TempFolder();
        var connectionString = await TestDatabase.ConnectionStringAsync(kind, folder);
        // One slot per account. With 10 acknowledged and 12 sent, any stored value from 10 to 12
        // passes: 9 means a lost write, 13 one that nobody made.
        var playAcks = new int[Players];
        var playSent = new int[Players];
        var statsAcked = new int[Players];
        var statsSent = new int[Players];
        await using (var service = await ServiceProcess.StartAsync(folder.Path, connectionString))
        {
            using var client = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
            var tokens = await Task.WhenAll(Enumerable.Range(0, Players).Select(p => SignUpAsync(client, Name(p))));

            // The kill comes once 600 writes are acknowledged.
            var acks = 0;
            // Without this option the code after the wait, which kills the process, could run
            // inside the writer that reports the 600th write.
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var stop = new CancellationTokenSource();
            void Acknowledged()
            {
                // Writes go on being acknowledged after the 600th, so this branch is reached many
                // times. TrySetResult ignores the repeats where SetResult would throw.
                if (Interlocked.Increment(ref acks) >= 600)
                {
                    enough.TrySetResult();
                }
            }

            var writers = Enumerable.Range(0, Players).SelectMany(p => new[]
            {
                WriteUntilStoppedAsync(stop.Token, async () =>
                {
                    // The account's only statistics writer sends 1, 2, 3 and so on, each after the
                    // reply to the last. The highest acknowledged number is therefore the lowest
                    // value that may be stored. A second writer here could put an older number
                    // over a newer one.
                    var n = Interlocked.Increment(ref statsSent[p]);
                    // All three figures carry the same number, so a save that was only partly
                    // applied shows up as unequal figures after the restart.
                    var done = await PostAsync(client, "vx_DataBase.php", ("kills", Text(n)), ("deaths", Text(n)), ("score", Text(n)),
                        ("name", Name(p)), ("typ", "1"), ("hash", Support.Wire.Sign(Name(p))), ("token", tokens[p])) == "success";
                    if (done)
                    {
                        Volatile.Write(ref statsAcked[p], n);
                        Acknowledged();
                    }

                    return done;
                }),
            }.Concat(Enumerable.Range(0, 3).Select(_ => WriteUntilStoppedAsync(stop.Token, async () =>
            {
                // Three writers share this account's counters, hence the interlocked increments.
                // Each write adds 1, so the stored play time equals the number of writes applied.
                Interlocked.Increment(ref playSent[p]);
                var done = await PostAsync(client, "vx_DataBase.php", ("playTime", "1"), ("name", Name(p)), ("typ", "3"),
                    ("hash", Support.Wire.Sign(Name(p))), ("token", tokens[p])) == "successpt";
                if (done)
                {
                    Interlocked.Increment(ref playAcks[p]);
                    Acknowledged();
                }

                return done;
            })))).ToList();

            await enough.Task.WaitAsync(TimeSpan.FromSeconds(90));
            // The kill comes before the stop signal so that requests are still under way when the
            // process dies. Stopping first would let the writers finish cleanly and leave nothing
            // to lose.
            await service.KillAsync();
            await stop.CancelAsync();
            // No counter changes after this, so the bounds used below are final. A writer that
            // failed in an unexpected way also surfaces here.
            await Task.WhenAll(writers);
        }

        await using var restarted = await ServiceProcess.StartAsync(folder.Path, connectionString);
        using var again = new HttpClient { BaseAddress = new Uri(restarted.BaseUrl) };
        for (var p = 0; p < Players; p++)
        {
            // In the sign-in reply, fields 3 to 5 are kills, deaths and score, field 6 is the play
            // time and field 12 the session token.
            var line = (await PostAsync(again, "vx_Login.php", ("name", Name(p)), ("password", "secret1"))).Split('|');
            Assert.InRange(int.Parse(line[6], System.Globalization.CultureInfo.InvariantCulture), playAcks[p], playSent[p]);
            var kills = int.Parse(line[3], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(kills, statsAcked[p], statsSent[p]);
            Assert.Equal(new[] { Text(kills), Text(kills), Text(kills) }, line[3..6]);
        }

        if (kind == StoreKind.Sqlite)
        {
            using var database = new Database(connectionString, SqlDialect.For(connectionString));
            // SQLite answers this check with the single row "ok" when it finds no damage in the
            // file.
            var check = await database.ReadAsync(s => s.QueryAsync("PRAGMA integrity_check", r => r.GetString(0)));
            Assert.Equal(["ok"], check);
        }
    }

    /// <summary>Runs one write after another until stopped or the service is gone; each acknowledged one is counted.</summary>
    private static Task WriteUntilStoppedAsync(CancellationToken stop, Func<Task<bool>> write) => Task.Run(async () =>
    {
        // The token is looked at only between writes and is not passed to the request. A write
        // under way ends by its reply or by the broken connection, which is caught below.
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await write();
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                return;
            }
        }
    });

    private static string Name(int player) => $"crashy{player}";

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<string> SignUpAsync(HttpClient client, string name)
    {
        Assert.Equal("success", await PostAsync(client, "vx_Register.php",
            ("name", name), ("nick", name + "_n"), ("password", "secret1"), ("kills", "0"), ("deaths", "0"), ("score", "0"),
            ("coins", "0"), ("email", "none"), ("multiemail", "0"), ("emailVerification", "1"), ("uIP", ""),
            ("hash", Support.Wire.Sign(name + "secret1"))));
        return (await PostAsync(client, "vx_Login.php", ("name", name), ("password", "secret1"))).Split('|')[12];
    }

    /// <summary>
    /// The status code is not checked: a refusal comes back as text that differs from the success
    /// word, and the writer then leaves it uncounted.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient client, string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await client.PostAsync(script, content);
        return await response.Content.ReadAsStringAsync();
    }
}
