/*
 * Drives a lobby's match search against a scripted peer and checks what its message line ends up
 * saying. Each test scripts the replies first, then builds the lobby, begins the search and lets
 * the run settle, and only then reads the line and the log. The replies are readable text that
 * names no match, bytes that are not UTF-8, and a request that fails or comes back with status
 * 503.
 */
using System.Text;
using Vexa.Engine.Http;
using Vexa.Engine.Logging;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Match.Online;
using Vexa.Game.Tests.Data;

namespace Vexa.Game.Tests.Match.Online;

/// <summary>What the lobby's message line says when the search for a match brings back no match.</summary>
public sealed class MatchSearchReplyTests
{
    public static TheoryData<string, string> Refusals => new()
    {
        // A bare word is no message of the service's: the player is told plainly instead.
        { "none", FindMatchForms.NoAnswer },
        { "error", FindMatchForms.NoAnswer },
        { "8", FindMatchForms.NoAnswer },
        { "findmatch|127.0.0.1", FindMatchForms.NoAnswer },
        { "<html><body>Index of /</body></html>", FindMatchForms.NoAnswer },
        { FindMatchFields.NoRoom, FindMatchFields.NoRoom },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_reply_that_names_no_match_shows_a_failure_message_never_an_unknown_reply_as_it_came(string reply, string shown)
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_FindMatch", reply);
        var (search, line) = Lobby(run);

        search.Begin();
        run.Settle();

        Assert.Equal(shown, line.Text);
        Assert.False(search.IsSearching);
        Assert.False(search.Panel.IsSelfActive);
        Assert.Contains(run.Log.Sink.TextsAt(LogLevel.Warning), l => l == "Match search: " + shown);
    }

    [Fact]
    public void A_reply_that_is_no_text_shows_the_unreadable_reply_message_and_logs_its_bytes()
    {
        using var run = new PlayerDataRun();
        // The regions asked before the search get the same: the search goes on without round trips.
        run.Peer.Transport.Reply(200, Encoding.Latin1.GetBytes("n\u00f6ne"), "text/plain; charset=utf-8");
        // In Latin-1 the ö is the single byte F6, which never occurs in valid UTF-8, so the body
        // contradicts the charset its header names.
        run.Peer.Transport.Reply(200, Encoding.Latin1.GetBytes("n\u00f6ne"), "text/plain; charset=utf-8");
        var (search, line) = Lobby(run);

        search.Begin();
        run.Settle();

        Assert.Equal(ServiceTrouble.Unreadable, line.Text);
        Assert.Contains(run.Log.Sink.TextsAt(LogLevel.Error), l => l.Contains("is not UTF-8 text", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_search_that_never_reached_the_script_says_the_service_is_out_of_reach(bool network)
    {
        using var run = new PlayerDataRun();
        // The 503 carries a body with all five fields filled in, so the status alone has to turn
        // the search away.
        if (network)
            run.Peer.Fail("vx_FindMatch");
        else
            run.Peer.Reply("vx_FindMatch", "findmatch|127.0.0.1|7777|m-1|VT1.a.b", status: 503);
        var (search, line) = Lobby(run);

        search.Begin();
        run.Settle();

        Assert.Equal(MatchSearch.MessageUnreachable, line.Text);
        Assert.NotEmpty(run.Log.Sink.TextsAt(LogLevel.Error));
    }

    private static (MatchSearch Search, UiText Line) Lobby(PlayerDataRun run)
    {
        var root = run.Run.World.Create("Lobby");
        root.Add<UiCanvas>();
        var search = MatchSearch.Build(root);
        var line = run.Run.World.Create("OnlineMessage", root).Add<UiText>();
        search.MessageText = line;
        return (search, line);
    }
}
