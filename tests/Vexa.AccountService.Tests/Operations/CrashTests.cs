using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

public sealed class CrashTests
{
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_process_killed_during_load_loses_no_acknowledged_write(StoreKind kind)
    {
        using var folder = new TempFolder();
        var connectionString = await TestDatabase.ConnectionStringAsync(kind, folder);
        int acknowledged;
        int sent;
        await using (var service = await ServiceProcess.StartAsync(folder.Path, connectionString))
        {
            using var client = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
            var player = await SignUpAsync(client);

            // Writers add one second each, as fast as they can; the kill comes once 300 are acknowledged.
            var acks = 0;
            var attempts = 0;
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    Interlocked.Increment(ref attempts);
                    try
                    {
                        if (await PostAsync(client, "vx_DataBase.php", ("playTime", "1"), ("name", "crashy"), ("typ", "3"),
                                ("hash", Support.Wire.Sign("crashy")), ("token", player)) == "successpt"
                            && Interlocked.Increment(ref acks) >= 300)
                        {
                            enough.TrySetResult();
                        }
                    }
                    catch (HttpRequestException)
                    {
                        return;
                    }
                    catch (TaskCanceledException)
                    {
                        return;
                    }
                    catch (IOException)
                    {
                        return;
                    }
                }
            })).ToList();

            await enough.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await service.KillAsync();
            await stop.CancelAsync();
            await Task.WhenAll(writers);
            acknowledged = Volatile.Read(ref acks);
            sent = Volatile.Read(ref attempts);
        }

        await using var restarted = await ServiceProcess.StartAsync(folder.Path, connectionString);
        using var again = new HttpClient { BaseAddress = new Uri(restarted.BaseUrl) };
        var line = (await PostAsync(again, "vx_Login.php", ("name", "crashy"), ("password", "secret1"))).Split('|');
        var playTime = int.Parse(line[6], System.Globalization.CultureInfo.InvariantCulture);

        Assert.InRange(playTime, acknowledged, sent);
        if (kind == StoreKind.Sqlite)
        {
            using var database = new Database(connectionString, SqlDialect.For(connectionString));
            var check = await database.ReadAsync(s => s.QueryAsync("PRAGMA integrity_check", r => r.GetString(0)));
            Assert.Equal(["ok"], check);
        }
    }

    private static async Task<string> SignUpAsync(HttpClient client)
    {
        Assert.Equal("success", await PostAsync(client, "vx_Register.php",
            ("name", "crashy"), ("nick", "Crashy"), ("password", "secret1"), ("kills", "0"), ("deaths", "0"), ("score", "0"),
            ("coins", "0"), ("email", "none"), ("multiemail", "0"), ("emailVerification", "1"), ("uIP", ""),
            ("hash", Support.Wire.Sign("crashysecret1"))));
        return (await PostAsync(client, "vx_Login.php", ("name", "crashy"), ("password", "secret1"))).Split('|')[12];
    }

    private static async Task<string> PostAsync(HttpClient client, string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await client.PostAsync(script, content);
        return await response.Content.ReadAsStringAsync();
    }
}
