/*
 * Sends account requests through the real client over a scripted transport and looks at both ends:
 * the bytes that went out and the AccountCall that came back. A test queues its replies first,
 * starts a request, and hands the call to Finish, which steps the world until the call is done.
 * The world, transport and client are fields, but xUnit builds a new instance for each test, so
 * tokens and recorded requests do not carry over.
 */
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Http;
using Vexa.Game.Account;
using Vexa.Game.Match.Online;
using Vexa.Template;

namespace Vexa.Game.Tests.Account.Wire;

/// <summary>How the client tells the service's answer from the three ways a request can bring none.</summary>
public sealed class AccountCallTests : IDisposable
{
    private readonly World _world = new();
    private readonly ScriptedTransport _transport = new();
    private readonly IAccountService _client;

    public AccountCallTests()
    {
        // The scripted transport goes in before any request is made, so nothing reaches a real
        // network.
        GameServices.Of(_world).UseTransport(_transport);
        _client = AccountClient.For(_world, new vx_WardenDataBase { PhpHostPath = "http://127.0.0.1:9/game", SecretKey = "k" });
    }

    /// <summary>
    /// A null kind marks the one reply that is read as the service's words; it has no failure and
    /// so no message.
    /// </summary>
    public static TheoryData<string, AccountFailureKind?, string> Replies => new()
    {
        { "refused", AccountFailureKind.Network, ServiceTrouble.Unreachable },
        { "502", AccountFailureKind.Http, ServiceTrouble.HttpProblem(502) },
        { "empty", AccountFailureKind.Unreadable, ServiceTrouble.Empty },
        { "not UTF-8", AccountFailureKind.Unreadable, ServiceTrouble.Unreadable },
        { "words", null, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_is_the_services_words_or_one_failure_with_the_players_message(string reply, AccountFailureKind? kind, string message)
    {
        // The 502 page contains "success" to show that the status outranks the body. 0xFF and 0xFE
        // cannot occur in UTF-8, so the fourth reply arrives whole but cannot be read as text.
        _ = reply switch
        {
            "refused" => _transport.Fail("Connection refused"),
            "502" => _transport.Reply(502, "<html>success</html>"),
            "empty" => _transport.Reply(200, string.Empty),
            "not UTF-8" => _transport.Reply(200, [0x73, 0xFF, 0xFE, 0x73], "text/plain; charset=utf-8"),
            _ => _transport.Reply(200, "success|tok"),
        };

        var call = Finish(_client.Ranking(10));

        Assert.Equal(kind, call.Failure?.Kind);
        Assert.Equal(message, call.Failure?.Message ?? string.Empty);
        // An empty or unreadable reply did arrive, so it is a failure but not one in transport.
        Assert.Equal(kind is AccountFailureKind.Network or AccountFailureKind.Http, call.FailedInTransport);
        Assert.Equal(kind is AccountFailureKind.Network or AccountFailureKind.Http, call.Failure?.InTransport ?? false);
        if (kind == AccountFailureKind.Unreadable)
        {
            // The log describes bytes that are no text; it never prints them as if they were.
            Assert.DoesNotContain("\uFFFD", call.Failure!.LogLine, StringComparison.Ordinal);
        }
        if (kind is null)
        {
            // The marker is the first field, and the bar separates it from the token.
            Assert.True(call.Carries(Markers.Success));
            Assert.Equal(["success", "tok"], call.Fields());
        }
    }

    [Fact]
    public void The_session_token_of_the_world_goes_with_the_players_own_requests_and_stays_in_its_world()
    {
        // The second world is created without becoming the current one. A token kept for the whole
        // process instead of per world would show up in it.
        var other = new World(makeCurrent: false);
        AccountSession.Of(_world).Token = "tok-A";
        _transport.Reply(200, "save");

        Finish(_client.WriteCoins(42, 10));

        // The exact body fixes the order of the fields as well as their values. The hash signs the
        // player's number with the secret key, and the session token comes last.
        Assert.Equal("coins=10&name=42&typ=6&hash=" + RequestSigning.Sign("42", "k") + "&token=tok-A", _transport.Sent[^1].BodyText);
        Assert.Equal(string.Empty, AccountSession.Of(other).Token);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/game")]
    [InlineData("http://127.0.0.1:9/game/")]
    public void The_online_scripts_sit_beside_the_configured_ones_and_take_the_same_host_path_fix(string host)
    {
        var settings = new vx_WardenDataBase { PhpHostPath = host };
        var client = AccountClient.For(_world, settings);
        // Two replies are queued because two requests follow, one reply for each.
        _transport.Reply(200, "none").Reply(200, "none");

        Finish(client.FindMatch("Ace", "1.0.0"));
        Finish(client.AskMatchTicket("Ace", "eu-1"));

        Assert.Equal(
            ["http://127.0.0.1:9/game/vx_FindMatch.php", "http://127.0.0.1:9/game/vx_MatchTicket.php"],
            _transport.Sent.Select(r => r.Url.OriginalString));
        // The slash is written back into the caller's settings object, not just used in the URLs.
        Assert.Equal("http://127.0.0.1:9/game/", settings.PhpHostPath);
    }

    [Fact]
    public void A_match_pass_asked_through_the_client_is_the_request_the_match_screen_builds_today()
    {
        var settings = new vx_WardenDataBase { PhpHostPath = "http://127.0.0.1:9/game", SecretKey = "k" };
        AccountSession.Of(_world).Token = "tok-7";
        _transport.Reply(200, "matchticket|VT1.a.b");

        Finish(AccountClient.For(_world, settings).AskMatchTicket("Ace & Co", "eu-1"));

        var sent = _transport.Sent.Single();
        Assert.Equal(MatchTicketForms.UrlOf(settings), sent.Url.OriginalString);
        // The name has a space and an ampersand, so comparing encoded bytes also compares how both
        // sides escape them.
        Assert.Equal(MatchTicketForms.Ask("Ace & Co", "k", "tok-7", "eu-1").EncodeBytes(), sent.Body);
    }

    /// <summary>
    /// xUnit calls this after each test, which releases the HTTP side of that test's world.
    /// </summary>
    public void Dispose() => GameServices.Of(_world).Http.Dispose();

    private AccountCall Finish(AccountCall call)
    {
        // At most 200 waits of up to 50 ms bound the loop to about ten seconds. The step lets the
        // world handle what arrived, and its zero duration keeps game time still.
        for (var i = 0; i < 200 && !call.IsDone; i++)
        {
            _world.MainThread.WaitForWork(TimeSpan.FromMilliseconds(50));
            _world.Step(0f);
        }
        // Without this check a lost reply would surface later as a confusing mismatch in the
        // caller's assertions.
        Assert.True(call.IsDone, "the scripted reply never arrived");
        return call;
    }
}
