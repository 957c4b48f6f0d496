using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Social;

/// <summary>The friends, party and push requests as the game sends them.</summary>
public static class SocialCalls
{
    public static async Task<TestService> StartAsync(StoreKind kind, Action<AccountServiceOptions>? configure = null) =>
        await TestService.StartAsync(configure, kind == StoreKind.Postgres ? await PostgresServer.NewSchemaAsync() : null);

    /// <summary>"hash" over the login name and the type number, "name", the fields, "type", then "token".</summary>
    public static Task<string> FriendsAsync(this TestService service, SignedInPlayer player, FriendRequestType type, string? nick = null) =>
        Signed(service, "vx_Friends.php", player, (int)type, nick is null ? [] : [("nick", nick)]);

    public static Task<string> PartyAsync(this TestService service, SignedInPlayer player, PartyRequestType type, params (string, string)[] fields) =>
        Signed(service, "vx_Party.php", player, (int)type, fields);

    public static Task<string> InviteAsync(this TestService service, SignedInPlayer leader, SignedInPlayer friend) =>
        service.PartyAsync(leader, PartyRequestType.Invite, ("nick", friend.NickName));

    public static Task<string> AcceptPartyAsync(this TestService service, SignedInPlayer player, int party) =>
        service.PartyAsync(player, PartyRequestType.Accept, ("party", party.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Makes the two friends: one asks, the other accepts.</summary>
    public static async Task BefriendAsync(this TestService service, SignedInPlayer one, SignedInPlayer other)
    {
        Assert.Equal("success|asked", await service.FriendsAsync(one, FriendRequestType.Ask, other.NickName));
        Assert.Equal("success", await service.FriendsAsync(other, FriendRequestType.Accept, one.NickName));
    }

    /// <summary>The party the leader makes with the friends, who each accept; its number.</summary>
    public static async Task<int> PartyWithAsync(this TestService service, SignedInPlayer leader, params SignedInPlayer[] friends)
    {
        var id = 0;
        foreach (var friend in friends)
        {
            await service.BefriendAsync(leader, friend);
            var reply = await service.InviteAsync(leader, friend);
            Assert.StartsWith("success|", reply, StringComparison.Ordinal);
            id = int.Parse(reply.Split('|')[1], CultureInfo.InvariantCulture);
            Assert.Equal($"success|{id}", await service.AcceptPartyAsync(friend, id));
        }

        return id;
    }

    /// <summary>The list's lines after its header.</summary>
    public static async Task<string[]> FriendLinesAsync(this TestService service, SignedInPlayer player)
    {
        var lines = (await service.FriendsAsync(player, FriendRequestType.List)).Split('\n');
        Assert.StartsWith("friendlist|", lines[0], StringComparison.Ordinal);
        return lines[1..];
    }

    public static async Task<string[]> PartyLinesAsync(this TestService service, SignedInPlayer player) =>
        (await service.PartyAsync(player, PartyRequestType.Read)).Split('\n');

    public static SocialPush Push(this TestService service) => service.Services.GetRequiredService<SocialPush>();

    /// <summary>The events waiting in the database for the player, whichever instance wrote them.</summary>
    public static async Task<long> EventsForAsync(this TestService service, SignedInPlayer player) =>
        await service.Database.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM social_events WHERE account_id = @a", ("@a", player.Id))) ?? 0;

    /// <summary>
    /// Steps the shared clock one push interval at a time until a pass of this instance hands an event
    /// to a connected player; the clock time that took.
    /// </summary>
    public static async Task<TimeSpan> StepUntilHandedAsync(this TestService service, TimeSpan limit)
    {
        var push = service.Push();
        var step = service.Options.Social.PushInterval;
        var stepped = TimeSpan.Zero;
        while (stepped <= limit)
        {
            var pass = push.NextPass;
            service.Clock.Advance(step);
            stepped += step;
            if (await pass > 0)
            {
                return stepped;
            }
        }

        return stepped;
    }

    private static Task<string> Signed(TestService service, string script, SignedInPlayer player, int type, (string, string)[] fields)
    {
        var number = type.ToString(CultureInfo.InvariantCulture);
        var form = new List<(string, string)> { ("hash", Support.Wire.Sign(player.LoginName + number)), ("name", player.LoginName) };
        form.AddRange(fields);
        form.Add(("type", number));
        form.Add(("token", player.Token));
        return service.PostAsync(script, form.ToArray());
    }
}

/// <summary>A player's open push channel, read line by line as the game reads it.</summary>
public sealed class PushListener : IAsyncDisposable
{
    // Only a guard against a hung test: every wait here ends on an event the test has made due.
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    private readonly HttpClient client;
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;

    private PushListener(HttpClient client, HttpResponseMessage response, StreamReader reader)
    {
        this.client = client;
        this.response = response;
        this.reader = reader;
    }

    public static async Task<PushListener> OpenAsync(TestService service, SignedInPlayer player)
    {
        var client = new HttpClient { BaseAddress = service.Client.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        using var request = new HttpRequestMessage(HttpMethod.Post, "vx_Events.php")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["hash"] = Support.Wire.Sign(player.LoginName),
                ["name"] = player.LoginName,
                ["token"] = player.Token,
            }),
        };
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        var listener = new PushListener(client, response, new StreamReader(await response.Content.ReadAsStreamAsync()));
        Assert.Equal("ready", await listener.NextAsync());
        return listener;
    }

    /// <summary>The next event's data, past the beats' empty comments.</summary>
    public async Task<string> NextAsync()
    {
        using var guard = new CancellationTokenSource(Guard);
        while (true)
        {
            var line = await reader.ReadLineAsync(guard.Token) ?? throw new InvalidOperationException("The push channel closed.");
            if (line.StartsWith("data: ", StringComparison.Ordinal))
            {
                return line["data: ".Length..];
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        reader.Dispose();
        response.Dispose();
        client.Dispose();
        return ValueTask.CompletedTask;
    }
}
