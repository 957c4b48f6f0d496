/*
 * Checks how replies from the online match service become values, and what the lobby does with
 * them. Found-match replies go through FindMatchForms.Read and region lists through
 * MatchRegions.ParseRegions; both refuse the whole reply when one field is wrong. The last test
 * drives a MatchSearch against a scripted peer, whose replies are set before Begin is called.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Ui;
using Vexa.Game.Match.Online;
using Vexa.Game.Tests.Data;

namespace Vexa.Game.Tests.Match.Online;

/// <summary>The game's reading of the regions list, the round trips it sends, and the region fields of a found match.</summary>
public sealed class RegionAnswerTests
{
    /// <summary>
    /// Five fields, with neither party nor region details. Rows that name a region append six more,
    /// so the region's name, its milliseconds and the region without room are fields nine to
    /// eleven.
    /// </summary>
    private const string Found = "findmatch|10.0.1.1|7777|m-1|VT1.a.b";

    /// <summary>
    /// A null region means the reply is refused, while an empty one means a match was read without
    /// a region. Found + "||||eu|34|" splits into eleven fields with the three party fields blank;
    /// the rows ending "eu|34" and "eu|34||" give ten and twelve and are refused. A blank time is
    /// accepted and leaves the milliseconds out of the lobby's line, but -4 and 123456 are refused.
    /// </summary>
    public static TheoryData<string, string?, string?> Answers => new()
    {
        // reply, region read (name/ms/no room in), the lobby's line
        { Found, "", null },
        { Found + "|party|12|3", "", null },
        { Found + "||||eu|34|", "eu/34/", null },
        { Found + "|party|12|3|us|121|eu", "us/121/eu", "No room in eu; playing in us (121 ms)." },
        { Found + "||||us||eu", "us//eu", "No room in eu; playing in us." },
        { Found + "||||EU|34|", null, null },
        { Found + "||||eu|-4|", null, null },
        { Found + "||||eu|34|e u", null, null },
        { Found + "||||eu|123456|", null, null },
        { Found + "||||eu|34", null, null },
        { Found + "||||eu|34||", null, null },
    };

    [Theory, MemberData(nameof(Answers))]
    public void A_found_match_reads_its_region_fields_strictly(string reply, string? region, string? line)
    {
        var found = FindMatchForms.Read(reply, out var message);

        if (region is null)
        {
            Assert.Null(found);
            Assert.Equal(FindMatchForms.NoAnswer, message);
            return;
        }

        Assert.NotNull(found);
        Assert.Equal(("10.0.1.1", 7777, "m-1"), (found.Host, found.Port, found.MatchId));
        var r = found.Region ?? FoundRegion.None;
        Assert.Equal(region, r.Name.Length == 0 ? "" : $"{r.Name}/{r.Ms}/{r.NoRoomIn}");
        Assert.Equal(line, found.FallbackLine);
    }

    /// <summary>
    /// Entries come in threes of region, address and port. Host names, scoped IPv6 addresses,
    /// capitals, a repeated region and ports outside 1 to 65535 each spoil the whole list.
    /// </summary>
    [Theory]
    [InlineData("matchregions", "")]
    [InlineData("matchregions|eu|10.0.0.1|7777", "eu@10.0.0.1:7777")]
    [InlineData("matchregions|eu|10.0.0.1|7777|us-east|::1|7778", "eu@10.0.0.1:7777 us-east@::1:7778")]
    [InlineData("matchregions|eu|10.0.0.1", null)]
    [InlineData("matchregions|eu|example.org|7777", null)]
    [InlineData("matchregions|eu|10.0.0.1|0", null)]
    [InlineData("matchregions|eu|10.0.0.1|65536", null)]
    [InlineData("matchregions|eu|10.0.0.1|7777|eu|10.0.0.2|7777", null)]
    [InlineData("matchregions|Eu|10.0.0.1|7777", null)]
    [InlineData("matchregions|eu|fe80::1%eth0|7777", null)]
    [InlineData("regions|eu|10.0.0.1|7777", null)]
    [InlineData("Your session has ended, please sign in again.", null)]
    public void The_regions_list_reads_exactly_or_not_at_all(string reply, string? servers)
    {
        var list = Vexa.Protocol.MatchRegions.ParseRegions(reply);
        // An empty list joins to "" while a refused reply stays null, so a service with no regions
        // is told apart from a bad answer.
        Assert.Equal(servers, list is null ? null : string.Join(' ', list.Select(s => $"{s.Region}@{s.Address}:{s.Port}")));
    }

    [Fact]
    public void Round_trips_go_out_in_the_form_the_service_reads_back()
    {
        var text = Vexa.Protocol.MatchRegions.FormatPings([new("eu", 34), new("us-east", 121)]);
        Assert.Equal("eu:34;us-east:121", text);
        Assert.True(Vexa.Protocol.MatchRegions.TryParsePings(text, out var back));
        Assert.Equal([new("eu", 34), new("us-east", 121)], back);
        Assert.True(Vexa.Protocol.MatchRegions.TryParsePings("", out var none));
        Assert.Empty(none);
    }

    [Fact]
    public void The_lobby_says_when_the_nearest_region_had_no_room_and_then_goes_to_the_match()
    {
        using var run = new PlayerDataRun();
        run.Peer.Reply("vx_Regions", "matchregions");
        run.Peer.Reply("vx_FindMatch", Found + "||||us|121|eu");
        var root = run.Run.World.Create("Lobby");
        root.Add<UiCanvas>();
        var search = MatchSearch.Build(root);
        var line = run.Run.World.Create("OnlineMessage", root).Add<UiText>();
        search.MessageText = line;

        search.Begin();
        run.Settle();

        const string said = "No room in eu; playing in us (121 ms).";
        Assert.Equal(said, line.Text);
        Assert.Equal(said, search.NoteText!.Text);
        // The search is still on at this point, because the line is held on screen before the
        // player is sent to the match.
        Assert.True(search.IsSearching);

        run.Run.Step(1, MatchSearch.FallbackLineSeconds + 0.1f);
        run.Run.Step(2);

        Assert.False(search.IsSearching);
        Assert.Contains(run.Log.Sink.TextsAt(LogLevel.Info), l => l == "Match search: sent to 10.0.1.1:7777 (match m-1) in us.");
    }
}
