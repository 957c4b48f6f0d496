using System.Globalization;

namespace Vexa.Game.Social;

/// <summary>A friend with where they are: a <see cref="Presence"/> word, and the server and match when in one.</summary>
public sealed record FriendLine(string Nick, string Presence, string Server, string Match);

/// <summary>The friends list: friends, requests waiting both ways and the players blocked.</summary>
public sealed record FriendList(int MaxFriends, IReadOnlyList<FriendLine> Friends, IReadOnlyList<string> Incoming,
    IReadOnlyList<string> Outgoing, IReadOnlyList<string> Blocked);

/// <summary>An invitation to a party.</summary>
public sealed record PartyInvitation(int Party, string Leader);

/// <summary>The player's party (null when in none) and the invitations waiting for them.</summary>
public sealed record PartyPage(int? Party, string Leader, int MaxMembers, IReadOnlyList<(string Nick, string Presence)> Members,
    IReadOnlyList<string> Invited, IReadOnlyList<PartyInvitation> Invitations);

/// <summary>One event of the push channel: its word (<see cref="SocialMarkers"/>) and the fields after it.</summary>
public sealed record PushEvent(string Kind, IReadOnlyList<string> Fields);

/// <summary>
/// Reads the friends, party and push replies by the layouts both sides share. A reply of another kind
/// (a refusal, most often) reads as null, and the screen shows it as the service's sentence.
/// </summary>
public static class SocialReplies
{
    public static FriendList? ReadFriends(string text)
    {
        var lines = Lines(text);
        var head = lines.Length > 0 ? lines[0].Split('|') : [];
        if (head.Length < 3 || head[0] != SocialMarkers.FriendList || Int(head[1]) is null || Int(head[2]) is not { } max)
        {
            return null;
        }

        var friends = new List<FriendLine>();
        List<string> incoming = [], outgoing = [], blocked = [];
        foreach (var f in lines.Skip(1).Select(l => l.Split('|')))
        {
            switch (f[0])
            {
                case SocialMarkers.FriendLine when f.Length >= 5:
                    friends.Add(new FriendLine(f[1], f[2], f[3], f[4]));
                    break;
                case SocialMarkers.IncomingLine when f.Length >= 2:
                    incoming.Add(f[1]);
                    break;
                case SocialMarkers.OutgoingLine when f.Length >= 2:
                    outgoing.Add(f[1]);
                    break;
                case SocialMarkers.BlockedLine when f.Length >= 2:
                    blocked.Add(f[1]);
                    break;
            }
        }

        return new FriendList(max, friends, incoming, outgoing, blocked);
    }

    public static PartyPage? ReadParty(string text)
    {
        var lines = Lines(text);
        if (lines.Length == 0)
        {
            return null;
        }

        int? party = null;
        var leader = string.Empty;
        var max = 0;
        var head = lines[0].Split('|');
        if (head[0] == SocialMarkers.PartyInfo && head.Length >= 5 && Int(head[1]) is { } id && Int(head[4]) is { } m)
        {
            (party, leader, max) = (id, head[2], m);
        }
        else if (lines[0] != SocialMarkers.NoParty)
        {
            return null;
        }

        var members = new List<(string, string)>();
        var invited = new List<string>();
        var invitations = new List<PartyInvitation>();
        foreach (var f in lines.Skip(1).Select(l => l.Split('|')))
        {
            if (f[0] == SocialMarkers.MemberLine && f.Length >= 3)
            {
                members.Add((f[1], f[2]));
            }
            else if (f[0] == SocialMarkers.InvitedLine && f.Length >= 2)
            {
                invited.Add(f[1]);
            }
            else if (f[0] == SocialMarkers.InviteLine && f.Length >= 3 && Int(f[1]) is { } p)
            {
                invitations.Add(new PartyInvitation(p, f[2]));
            }
        }

        return new PartyPage(party, leader, max, members, invited, invitations);
    }

    /// <summary>The event of one "data:" line of the push channel, or null for a line that is none.</summary>
    public static PushEvent? ReadEvent(string line)
    {
        const string data = "data: ";
        if (!line.StartsWith(data, StringComparison.Ordinal) || line.Length == data.Length)
        {
            return null;
        }

        return ReadEventData(line[data.Length..]);
    }

    /// <summary>The event of one server-sent event's data, or null when it holds none.</summary>
    public static PushEvent? ReadEventData(string data)
    {
        var text = data?.Trim() ?? string.Empty;
        if (text.Length == 0)
        {
            return null;
        }

        var f = text.Split('|');
        return new PushEvent(f[0], f[1..]);
    }

    /// <summary>The party number and size a search's answer names after its five fields, or null for a player without a party.</summary>
    public static (int Party, int Members)? ReadSearchParty(string text)
    {
        var f = text.Trim().Split('|');
        return f.Length >= FindMatchFields.PartyCount && f[FindMatchFields.PartyMarker] == SocialMarkers.PartyField
            && Int(f[FindMatchFields.PartyId]) is { } id && Int(f[FindMatchFields.PartySize]) is { } size
            ? (id, size)
            : null;
    }

    private static string[] Lines(string text) =>
        text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static int? Int(string text) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;
}
