using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Storage;
using Vexa.Engine.Storage;
using Vexa.Game.Account;
using Vexa.Game.Account.Hosting;

namespace Vexa.Desktop.Tests.Community;

/// <summary>
/// The account service on the database and shared secret of a window test's profile, run in the
/// test before the program starts, so the program's embedded service finds the players, roles and
/// tickets already there. Players are registered over loopback HTTP with the game's own form.
/// </summary>
internal sealed class ProfileService : IAsyncDisposable
{
    private readonly RunningAccountService _running;
    private readonly HttpClient _client;
    private readonly string _secret;

    private ProfileService(RunningAccountService running, string secret)
    {
        _running = running;
        _secret = secret;
        _client = new HttpClient { BaseAddress = new Uri(running.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
    }

    private Database Database => _running.Services.GetRequiredService<Database>();

    /// <summary>Opens the service for the profile the program will get with <c>--data-dir <paramref name="profileFolder"/></c>.</summary>
    public static async Task<ProfileService> StartAsync(string profileFolder)
    {
        var folders = UserFolders.Resolve(profileFolder).EnsureCreated();
        var secret = SharedSecretFile.LoadOrCreate(folders);
        var options = AccountServiceStartOptions.ForEmbeddedGame(secret, "seed", folders.DataFolder);
        options.ConnectionString = "Data Source=" + Path.Combine(folders.DataFolder, WardenHostSetup.DatabaseFileName);
        // Seeding a hundred players must not wait on a hundred slow hashes or the per-address limits;
        // a cheap hash is replaced by a full one the first time its player signs in.
        options.Accounts.PasswordIterations = 1000;
        options.Accounts.RateLimits = new RateLimitOptions { Enabled = false };
        options.ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning);
        return new ProfileService(await AccountServiceHost.StartAsync(options), secret);
    }

    /// <summary>A new account through the registration form, with the statistics a few matches would leave.</summary>
    public async Task RegisterAsync(string login, string nick, string password, int kills = 0, int deaths = 0, int score = 0)
    {
        var reply = await PostAsync("vx_Register.php",
            ("name", login), ("nick", nick), ("password", password), ("kills", "0"), ("deaths", "0"), ("score", "0"),
            ("coins", "0"), ("email", login + "@example.org"), ("multiemail", "0"), ("emailVerification", "1"),
            ("uIP", "127.0.0.1"), ("hash", vx_DataBaseUtils.Sign(login + password, _secret)));
        Assert.True(reply == "success", $"registering {login}: {reply}");
        var account = await Database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, login));
        await Database.WriteAsync(s => AccountsTable.SetStatisticsAsync(s, account!.Id, kills, deaths, score));
    }

    public Task SetRoleAsync(string login, AccountRole role) => Database.WriteAsync(s => AccountsTable.SetRoleAsync(s, login, role));

    /// <summary>Signs in as the game does and opens a ticket with the player's session; returns the ticket id.</summary>
    public async Task<int> OpenTicketAsync(string login, string password, string title, string content)
    {
        var line = (await PostAsync("vx_Login.php", ("name", login), ("password", password))).Split('|');
        Assert.True(line[0].Contains("success", StringComparison.Ordinal), string.Join('|', line));
        var (nick, token) = (line[2], line[12]);
        var reply = await PostAsync("vx_Support.php",
            ("hash", vx_DataBaseUtils.Sign(nick, _secret)), ("name", nick), ("title", title), ("content", content), ("type", "1"), ("token", token));
        Assert.True(reply == "success", "opening the ticket: " + reply);
        var open = await Database.ReadAsync(TicketsTable.ListNotClosedAsync);
        return open.Single(t => t.NickName == nick).Id;
    }

    /// <summary>Signs in as the game does; returns the session token.</summary>
    public async Task<string> SignInAsync(string login, string password)
    {
        var line = (await PostAsync("vx_Login.php", ("name", login), ("password", password))).Split('|');
        Assert.True(line[0].Contains("success", StringComparison.Ordinal), string.Join('|', line));
        return line[12];
    }

    /// <summary>A clan request as the game sends it: signed over the login and the type, the token last.</summary>
    public async Task<string> ClanAsync(string login, string token, int type, params (string Name, string Value)[] fields)
    {
        var number = type.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (string, string)[] form = [("hash", vx_DataBaseUtils.Sign(login + number, _secret)), ("name", login), .. fields, ("type", number), ("token", token)];
        return await PostAsync("vx_Clan.php", form);
    }

    /// <summary>Answers the ticket the way the operator's reply command does.</summary>
    public async Task AnswerAsync(int ticketId, string reply) =>
        Assert.Equal(1, await Database.WriteAsync(s => TicketsTable.AnswerAsync(s, ticketId, reply, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));

    private async Task<string> PostAsync(string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await _client.PostAsync(script, content);
        return await response.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _running.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
