using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.ServerSentEvents;
using Vexa.Game.Social;
using Vexa.Protocol;

namespace Vexa.Lab;

/// <summary>
/// A party of the lab's players, made the way the game's Friends window makes one: the leader asks
/// each member to be friends and the member accepts, every player of the party keeps its push
/// channel open, the leader invites, and each member accepts the invitation that reaches it on the
/// channel. Only the leader searches; the members search once the leader's "partymatch" arrives.
/// </summary>
internal sealed class LabParty(LabPushChannel.IMember leader, IReadOnlyList<LabPushChannel.IMember> members)
{
    /// <summary>How long a member waits for its invitation on the channel before the party is given up.</summary>
    public static readonly TimeSpan InviteWait = TimeSpan.FromSeconds(10);

    public LabPushChannel.IMember Leader { get; } = leader;

    public IReadOnlyList<LabPushChannel.IMember> Invited { get; } = members;

    /// <summary>The members who took the invitation (the leader not included).</summary>
    public List<LabPushChannel.IMember> Joined { get; } = [];

    public int Id { get; private set; }

    /// <summary>Milliseconds from each invitation sent to its arrival on the member's channel.</summary>
    public List<double> InviteMs { get; } = [];

    /// <summary>Why the party did not form whole, or null.</summary>
    public string? Trouble { get; private set; }

    public IEnumerable<LabPushChannel.IMember> Everyone => Joined.Prepend(Leader);

    /// <summary>The sizes of the parties a city's players make: a share of them in parties of 2, 3 and 4, the rest alone.</summary>
    public static List<int> Sizes(int players)
    {
        var inParties = players * 3 / 5;
        var sizes = new List<int>();
        for (var i = 0; inParties - sizes.Sum() >= 2; i++)
            sizes.Add(Math.Min(2 + (i % 3), inParties - sizes.Sum()));
        return sizes;
    }

    /// <summary>Makes the party through the service; a step that fails leaves the party as far as it got, with the reason.</summary>
    public void Form(Func<LabPushChannel.IMember, string, int, (string Name, string Value), Task<string>> call)
    {
        try
        {
            foreach (var m in Invited)
            {
                var asked = call(Leader, ScriptNames.Friends, (int)FriendRequestType.Ask, (FormFields.Nick, m.Nick)).GetAwaiter().GetResult();
                if (!asked.StartsWith("success", StringComparison.Ordinal))
                    throw new InvalidOperationException($"{Leader.Nick} asking {m.Nick} to be friends: {asked}");
                var accepted = call(m, ScriptNames.Friends, (int)FriendRequestType.Accept, (FormFields.Nick, Leader.Nick)).GetAwaiter().GetResult();
                if (!accepted.StartsWith("success", StringComparison.Ordinal) && asked != "success|friend")
                    throw new InvalidOperationException($"{m.Nick} accepting {Leader.Nick}: {accepted}");
            }
            foreach (var m in Invited)
            {
                var sent = Stopwatch.GetTimestamp();
                var invited = call(Leader, ScriptNames.Party, (int)PartyRequestType.Invite, (FormFields.Nick, m.Nick)).GetAwaiter().GetResult();
                var f = invited.Split('|');
                if (f.Length != 2 || f[0] != "success" || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                    throw new InvalidOperationException($"{Leader.Nick} inviting {m.Nick}: {invited}");
                Id = id;
                if (!m.Channel.WaitFor(e => e.Kind == SocialMarkers.InviteLine && e.Fields.Count >= 1 && e.Fields[0] == f[1], InviteWait))
                    throw new InvalidOperationException($"{m.Nick}'s invitation from {Leader.Nick} did not arrive on the push channel within {InviteWait.TotalSeconds:0} s ({m.Channel.Trouble ?? "the channel is open"})");
                InviteMs.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                var took = call(m, ScriptNames.Party, (int)PartyRequestType.Accept, (FormFields.Party, f[1])).GetAwaiter().GetResult();
                if (took != "success|" + f[1])
                    throw new InvalidOperationException($"{m.Nick} accepting the invitation of party {id}: {took}");
                Joined.Add(m);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or HttpRequestException or TaskCanceledException)
        {
            Trouble = ex.Message;
        }
    }
}

/// <summary>
/// One player's push channel (vx_Events.php), read on the pool with the framework's server-sent
/// events parser; the events wait in a queue for the players' loop, which runs on one thread.
/// </summary>
internal sealed class LabPushChannel : IDisposable
{
    /// <summary>A player as a party sees it.</summary>
    internal interface IMember
    {
        string Name { get; }

        string Nick { get; }

        LabPushChannel Channel { get; }
    }

    private readonly CancellationTokenSource _stop = new();
    private readonly BlockingCollection<PushEvent> _events = [];
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Why the channel closed, or null while it is open or opening.</summary>
    public string? Trouble { get; private set; }

    /// <summary>Times the channel was opened again after it broke (an instance killed under it, most often).</summary>
    public int Reopened { get; private set; }

    /// <summary>Keeps the channel open, as the game does: one that breaks is opened again a second later.</summary>
    public void Open(HttpClient http, (string Name, string Value)[] form) => _ = KeepOpenAsync(http, form);

    private async Task KeepOpenAsync(HttpClient http, (string Name, string Value)[] form)
    {
        for (var first = true; !_stop.IsCancellationRequested; first = false)
        {
            Reopened += first ? 0 : 1;
            await ReadAsync(http, form).ConfigureAwait(false);
            try
            {
                await Task.Delay(1000, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>True once the service said "ready" within the wait.</summary>
    public bool WaitReady(TimeSpan wait) => _ready.Task.Wait(wait);

    /// <summary>Takes events until one matches (the others are dropped: nobody waits for them then), or the wait is over.</summary>
    public bool WaitFor(Func<PushEvent, bool> match, TimeSpan wait)
    {
        var until = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            var left = TimeSpan.FromSeconds(Math.Max(0, until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);
            if (!_events.TryTake(out var e, left))
                return false;
            if (match(e))
                return true;
        }
    }

    /// <summary>The events that came since the last call, without waiting.</summary>
    public List<PushEvent> Take()
    {
        var taken = new List<PushEvent>();
        while (_events.TryTake(out var e))
            taken.Add(e);
        return taken;
    }

    private async Task ReadAsync(HttpClient http, (string Name, string Value)[] form)
    {
        try
        {
            using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
            using var request = new HttpRequestMessage(HttpMethod.Post, ScriptNames.Events + ".php") { Content = content };
            using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _stop.Token).ConfigureAwait(false);
            if (reply.Content.Headers.ContentType?.MediaType != "text/event-stream")
            {
                Trouble = $"the service answered {(int)reply.StatusCode}: {(await reply.Content.ReadAsStringAsync(_stop.Token).ConfigureAwait(false)).Trim()}";
                return;
            }
            await using var body = await reply.Content.ReadAsStreamAsync(_stop.Token).ConfigureAwait(false);
            await foreach (var item in SseParser.Create(body).EnumerateAsync(_stop.Token).ConfigureAwait(false))
            {
                if (SocialReplies.ReadEventData(item.Data) is not { } e)
                    continue;
                if (e.Kind == SocialMarkers.Ready)
                    _ready.TrySetResult();
                else
                    _events.Add(e);
            }
            Trouble = "the service closed the channel";
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception ex) when (!_stop.IsCancellationRequested)
        {
            // An instance killed under the channel ends it here; the lab reads its players' figures, not this.
            Trouble = ex.GetBaseException().Message;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
    }
}
