/*
 * Starts the service inside the test's own process, as a game that embeds it would, and talks to
 * it over loopback HTTP. The host tests build start options, pass them to
 * AccountServiceHost.StartAsync and use the BaseUrl of the running service, since the port is
 * known only then. The restart test goes through TestService instead and reuses one folder.
 */
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

public sealed class EmbeddedHostTests
{
    [Fact]
    public async Task The_host_listens_on_a_free_loopback_port_under_the_base_path()
    {
        using var folder = new TempFolder();
        var options = TestService.DefaultOptions(folder.File("outbox"));
        options.BasePath = "/accounts/";

        await using var running = await AccountServiceHost.StartAsync(new AccountServiceStartOptions
        {
            Accounts = options,
            ConnectionString = $"Data Source={folder.File("a.db")}",
            ConfigureLogging = _ => { },
        });

        // The base URL must end in a slash, because the script names below are appended to it
        // directly.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/accounts/$", running.BaseUrl);
        using var client = new HttpClient();
        Assert.Equal("127.0.0.1|2.4.1", await client.GetStringAsync(running.BaseUrl + "vx_Init.php"));
        Assert.Equal("pong", await client.GetStringAsync(running.BaseUrl + "ping"));
    }

    [Fact]
    public async Task The_embedded_default_lets_a_player_register_and_sign_in_with_no_set_up()
    {
        using var folder = new TempFolder();
        // No connection string is set here: the defaults have to place the database in the given
        // folder, which the last check confirms.
        var options = AccountServiceStartOptions.ForEmbeddedGame(Support.Wire.Secret, "2.4.1", folder.Path);
        // Fewer iterations only make the password hashing quick; the rest of the embedded defaults
        // stay as they are, apart from logging.
        options.Accounts.PasswordIterations = 1000;
        options.ConfigureLogging = _ => { };

        await using var running = await AccountServiceHost.StartAsync(options);

        Assert.StartsWith("http://127.0.0.1:", running.BaseUrl, StringComparison.Ordinal);
        using var client = new HttpClient { BaseAddress = new Uri(running.BaseUrl) };
        // Kills, deaths, score and coins are left out, so registration has to work without them.
        // The hash signs the name and password joined together, here "local" and "secret1".
        using var register = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = "local",
            ["nick"] = "Local",
            ["password"] = "secret1",
            ["email"] = "none",
            ["hash"] = Support.Wire.Sign("localsecret1"),
        });
        Assert.Equal("success", await (await client.PostAsync("vx_Register.php", register)).Content.ReadAsStringAsync());
        using var login = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "local", ["password"] = "secret1" });
        Assert.StartsWith("success|local|Local|", await (await client.PostAsync("vx_Login.php", login)).Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.True(File.Exists(folder.File("accounts.db")));
    }

    [Fact]
    public async Task The_service_will_not_start_without_a_shared_secret()
    {
        using var folder = new TempFolder();
        var options = TestService.DefaultOptions(folder.File("outbox"));
        options.SecretKey = "";

        var error = await Assert.ThrowsAsync<ConfigurationException>(() => AccountServiceHost.StartAsync(new AccountServiceStartOptions
        {
            Accounts = options,
            ConnectionString = $"Data Source={folder.File("a.db")}",
            ConfigureLogging = _ => { },
        }));

        // The message must give the setting in its environment variable form, where .NET
        // configuration reads the double underscore as the separator between section and key.
        Assert.Contains("Accounts__SecretKey", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Accounts_survive_a_restart_on_the_same_file()
    {
        using var folder = new TempFolder();
        // The block disposes the first service before the second one starts, so the 77 seconds can
        // only come from the file and not from memory.
        await using (var first = await TestService.StartAsync(reuse: folder))
        {
            var player = await first.NewPlayerAsync("keeper");
            await first.AddPlayTimeAsync(player, 77);
        }

        await using var second = await TestService.StartAsync(reuse: folder);
        Assert.Equal(77, (await second.SignInAsync("keeper", "secret1")).PlayTime);
    }
}
