/*
 * Follows a party number from a signed ticket into the room that seats its player, then checks how
 * the ticket itself carries that number. The first three tests run a LoopbackRig: each join is a
 * ticket signed with the rig's key, StepUntil drives the rig until a condition holds, and rooms
 * are then compared by reference. In those tests the order of joins decides which match has a free
 * place, so it must not be changed lightly. The last two tests need no server and call MatchTicket
 * directly with a fresh key.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Vexa.Game.Match.Online;
using Vexa.Protocol;

namespace Vexa.MatchServer.Tests;

/// <summary>The party a player searched with goes from their ticket, through the server's gate, to the room that seats them.</summary>
public sealed class PartyTicketTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Two_players_of_one_party_are_seated_on_one_side_and_keep_their_party_in_the_room()
    {
        using var rig = new LoopbackRig();
        var expires = DateTimeOffset.UtcNow + TimeSpan.FromMinutes(2);
        var ace = rig.JoinWith(new MatchTicket(1, "Ace", expires, rig.Settings.Audience, Party: 31).Sign(rig.Key));
        var bob = rig.JoinWith(new MatchTicket(2, "Bob", expires, rig.Settings.Audience, Party: 31).Sign(rig.Key));
        // Playing alone is not enough: Ace's roster must also list two people who are not bots,
        // because the team check below looks up Bob's entry in it.
        Assert.True(rig.StepUntil(() => rig.AllPlaying() && ace.Roster.Values.Count(e => !e.IsBot) == 2, Patience));

        var room = rig.RoomOf(ace);
        Assert.Equal([31, 31], room.Places.Select(p => p.Party));
        Assert.Equal(ace.Roster[ace.FighterId].Team, ace.Roster[bob.FighterId].Team);
    }

    [Fact]
    public void A_member_who_comes_after_the_leader_joins_the_leaders_match_though_an_older_one_has_room()
    {
        // With two places a match, Ana and Ben fill the first one and Lee has to open a second.
        // The rejoin time is cut to one second so that Ben's place is given up well within the
        // wait.
        using var rig = new LoopbackRig(s => (s.MaxPlayersPerMatch, s.RejoinSeconds) = (2, 1));
        var expires = DateTimeOffset.UtcNow + TimeSpan.FromMinutes(2);
        var ana = rig.Join(1, "Ana");
        var ben = rig.Join(2, "Ben");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var leader = rig.JoinWith(new MatchTicket(3, "Lee", expires, rig.Settings.Audience, Party: 12).Sign(rig.Key));
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var older = rig.RoomOf(ana);
        var leaders = rig.RoomOf(leader);
        Assert.NotSame(older, leaders);

        // Ben leaves for good: the older match, first in the server's list, has room again.
        ben.Disconnect();
        Assert.True(rig.StepUntil(() => older.HasRoom, Patience));
        var member = rig.JoinWith(new MatchTicket(4, "Mo", expires, rig.Settings.Audience, Party: 12).Sign(rig.Key));
        // Sam has no party and serves as the control: landing in the older match proves that it
        // had a place Mo could have been given.
        var stranger = rig.Join(5, "Sam");
        Assert.True(rig.StepUntil(() => member.State == OnlineMatchState.Playing && stranger.State == OnlineMatchState.Playing, Patience));

        Assert.Same(leaders, rig.RoomOf(member));
        Assert.Same(older, rig.RoomOf(stranger));
    }

    [Fact]
    public void The_first_of_a_party_sent_to_start_a_match_starts_one_though_an_older_match_has_a_place()
    {
        // Ana alone leaves one of two places free. Lee's party has no match yet, so he opens his
        // own; Mo and Sam then fill one place each, giving Ana with Sam and Lee with Mo.
        using var rig = new LoopbackRig(s => s.MaxPlayersPerMatch = 2);
        var expires = DateTimeOffset.UtcNow + TimeSpan.FromMinutes(2);
        var ana = rig.Join(1, "Ana");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var leader = rig.JoinWith(new MatchTicket(3, "Lee", expires, rig.Settings.Audience, Party: 12).Sign(rig.Key));
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var member = rig.JoinWith(new MatchTicket(4, "Mo", expires, rig.Settings.Audience, Party: 12).Sign(rig.Key));
        var stranger = rig.Join(5, "Sam");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));

        Assert.NotSame(rig.RoomOf(ana), rig.RoomOf(leader));
        Assert.Same(rig.RoomOf(leader), rig.RoomOf(member));
        Assert.Same(rig.RoomOf(ana), rig.RoomOf(stranger));
    }

    [Theory]
    [InlineData(31, 31)]
    [InlineData(0, 0)]
    public void A_ticket_carries_the_party_only_when_there_is_one(int signed, int read)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var now = DateTimeOffset.UtcNow;
        var text = new MatchTicket(7, "Ace", now.AddMinutes(2), "arena", Party: signed).Sign(key);

        Assert.True(MatchTicket.TryVerify(text, key, "arena", now, out var ticket, out var why), why);
        Assert.Equal(read, ticket!.Party);
        // Party 0 is left out of the payload altogether, and a missing field reads back as 0, so
        // both rows round-trip.
        Assert.Equal(signed > 0, Payload(text).Contains("\"pty\"", StringComparison.Ordinal));
    }

    [Theory]
    // A ticket made before parties had a field, one with a party number that is none, and one of a type that is no number.
    [InlineData("""{"aid":7,"nick":"Ace","exp":{0},"aud":"arena"}""", true, 0)]
    [InlineData("""{"aid":7,"nick":"Ace","exp":{0},"aud":"arena","pty":-3}""", true, 0)]
    [InlineData("""{"aid":7,"nick":"Ace","exp":{0},"aud":"arena","pty":"x"}""", false, 0)]
    public void A_ticket_without_a_sound_party_reads_as_a_player_alone_or_is_refused(string json, bool reads, int party)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var now = DateTimeOffset.UtcNow;
        // Replace is used because string.Format would take the JSON's own braces for format items.
        // The expiry is written in Unix seconds.
        var payload = Encoding.UTF8.GetBytes(json.Replace("{0}", now.AddMinutes(2).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // The signature covers the raw JSON bytes, not their Base64Url text, and has the
        // fixed-length form (r then s, 64 bytes for P-256) instead of DER. A change to either
        // would make the good rows fail.
        var signature = key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var text = MatchTicket.Prefix + Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(signature);

        // A number that is no party, such as -3, is read as 0 and the ticket stands, while text in
        // that field refuses the whole ticket with the reason used for missing fields.
        Assert.Equal(reads, MatchTicket.TryVerify(text, key, "arena", now, out var ticket, out var why));
        if (reads)
            Assert.Equal((7, party), (ticket!.AccountId, ticket.Party));
        else
            Assert.Equal("ticket fields are missing", why);
    }

    /// <summary>
    /// Decodes what lies between the prefix and the next dot. The search starts after the prefix,
    /// so a dot inside the prefix is not taken for the separator.
    /// </summary>
    private static string Payload(string ticket) =>
        Encoding.UTF8.GetString(Base64Url.DecodeFromChars(ticket.AsSpan(MatchTicket.Prefix.Length, ticket.IndexOf('.', MatchTicket.Prefix.Length) - MatchTicket.Prefix.Length)));
}
