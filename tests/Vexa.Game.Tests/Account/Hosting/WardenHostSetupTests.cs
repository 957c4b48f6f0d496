/*
 * Checks how WardenHostSetup.ApplyAsync settles which account service the game talks to, writing
 * the outcome into the settings object it is given. With the embedded host it obtains a secret
 * from SharedSecretFile, calls the start delegate and stores the returned address. With another
 * service it keeps the address and secret as given and logs warnings about risky settings. Each
 * test works in a temporary folder with a log capture, and the start delegate stands in for a real
 * service.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;
using Vexa.Game.Account;
using Vexa.Game.Account.Hosting;

namespace Vexa.Game.Tests.Account.Hosting;

public class WardenHostSetupTests
{
    [Fact]
    public async Task The_embedded_host_starts_the_service_with_a_secret_made_at_first_run_and_kept()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        var folders = UserFolders.Resolve(temp.Path);
        var started = new List<EmbeddedServiceRequest>();
        // Records each request and returns a fixed address, so the test can compare what was asked
        // for with what ends up in the settings.
        Task<string> Start(EmbeddedServiceRequest r)
        {
            started.Add(r);
            return Task.FromResult("http://127.0.0.1:5123/");
        }

        var first = new vx_WardenDataBase { PhpHostPath = "embedded" };
        await WardenHostSetup.ApplyAsync(first, null, folders, "1.0.0", Start);
        // A fresh settings object over the same folders acts as a second run of the game; its
        // secret can match the first one only by being read back from disk.
        var second = new vx_WardenDataBase { PhpHostPath = "embedded" };
        await WardenHostSetup.ApplyAsync(second, null, folders, "1.0.0", Start);

        Assert.Equal("http://127.0.0.1:5123/", first.PhpHostPath);
        Assert.Equal(2, started.Count);
        Assert.Equal(Path.Combine(folders.DataFolder, "accounts.db"), started[0].DatabasePath);
        Assert.Equal(Path.Combine(folders.DataFolder, "outbox"), started[0].OutboxFolder);
        Assert.Equal("1.0.0", started[0].GameVersion);
        Assert.Equal(64, first.SecretKey!.Length);
        Assert.Equal(first.SecretKey, started[0].SecretKey);
        Assert.Equal(first.SecretKey, second.SecretKey);
        // The secret must not reach the log at any level.
        Assert.DoesNotContain(log.Messages, m => m.Contains(first.SecretKey, StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            // Elsewhere than on Windows the file must be readable and writable by its owner and
            // nobody else.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SharedSecretFile.PathIn(folders)));
        }
    }

    [Fact]
    public void A_damaged_secret_file_is_replaced_with_a_warning()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        // The folders have to exist here because the test writes the damaged file itself before
        // any call that would create it.
        var folders = UserFolders.Resolve(temp.Path).EnsureCreated();
        File.WriteAllText(SharedSecretFile.PathIn(folders), "not hex!");

        var secret = SharedSecretFile.LoadOrCreate(folders);

        Assert.Equal(64, secret.Length);
        // A second load returns the same value, which shows that the replacement was saved and not
        // just handed out once.
        Assert.Equal(secret, SharedSecretFile.LoadOrCreate(folders));
        Assert.Contains(log.Sink.TextsAt(LogLevel.Warning), m => m.Contains("damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:9000/", false)]
    [InlineData("http://localhost/game/", false)]
    [InlineData("http://[::1]:9000/", false)]
    [InlineData("https://accounts.example.org/", false)]
    [InlineData("http://accounts.example.org/", true)]
    [InlineData("http://10.1.2.3/", true)]
    public async Task Another_service_is_used_as_given_and_plain_http_away_from_loopback_warns_once(string host, bool warns)
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        // The host argument wins over the embedded setting. The secret is filled in so that the
        // warning about a missing one cannot disturb the count below.
        var settings = new vx_WardenDataBase { PhpHostPath = "embedded", SecretKey = "operator" };

        // A call to the start delegate would throw, as no embedded service is wanted here.
        await WardenHostSetup.ApplyAsync(settings, host, UserFolders.Resolve(temp.Path), "1.0.0", _ => throw new InvalidOperationException("not embedded"));

        Assert.Equal(host, settings.PhpHostPath);
        Assert.Equal("operator", settings.SecretKey);
        // Plain http warns exactly once unless the host is loopback by name, IPv4 or IPv6; a
        // private network address still warns.
        Assert.Equal(warns ? 1 : 0, log.Sink.TextsAt(LogLevel.Warning).Count);
    }

    [Fact]
    public async Task Another_service_without_a_secret_is_warned_about()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        var settings = new vx_WardenDataBase { PhpHostPath = "https://accounts.example.org/" };
        // A null host argument leaves the address from the settings in force. It uses https, so
        // the warning looked for concerns the secret.
        await WardenHostSetup.ApplyAsync(settings, null, UserFolders.Resolve(temp.Path), "1.0.0", _ => throw new InvalidOperationException("not embedded"));
        Assert.Contains(log.Sink.TextsAt(LogLevel.Warning), l => l.Contains("No SecretKey", StringComparison.Ordinal));
    }
}
