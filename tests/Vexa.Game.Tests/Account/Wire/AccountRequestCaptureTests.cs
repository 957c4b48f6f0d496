/*
 * Plays one long game session against a scripted peer and turns the requests it sends into text.
 * Capture runs the operations in order inside Case blocks, which share one GameRun, one peer and
 * one position in the list of sent requests. Their order therefore matters: sign-in supplies the
 * session that later operations use, and a new block in the middle can change what follows. One
 * test holds the text against the stored file, and the other checks that only the randomly drawn
 * reset key is masked.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Vexa.Engine.Http;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Account;
using Vexa.Game.Community;
using Vexa.Game.Data;
using Vexa.Game.Match.Online;
using Vexa.Game.Tests.Flows;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.Game.Tests.Account.Wire;

/// <summary>
/// Every request the game sends to the account service, one operation after another, written out
/// with method, URL, content type and body exactly as they went on the wire, and held against the
/// committed capture beside this file. Whatever is changed in how the game builds its requests,
/// the bytes the service receives must stay these.
/// </summary>
public sealed partial class AccountRequestCaptureTests
{
    private const string CaptureFile = "account-requests.capture.txt";
    /// <summary>
    /// Setting this environment variable to 1 rewrites the stored capture before the comparison, so
    /// such a run compares the new text with itself. The resulting change to the file is what has
    /// to be reviewed.
    /// </summary>
    private const string WriteSwitch = "VEXA_WRITE_REQUEST_CAPTURE";

    // Characters that a form must escape, letters outside ASCII and a pair of surrogates: the
    // encoding of each is part of what the service reads.
    private const string Login = "alice";
    private const string Nick = "Ace";
    private const string Password = "p@ss wörd&=+%";
    private const string NewPassword = "n3w/pass?😀";
    private const string Email = "alice+vexa@example.org";

    /// <summary>
    /// Matches exactly eight letters or digits between "QZ-" and the next ampersand. The key typed
    /// in reset step 2 contains a space, which encoding turns into other characters, so it does not
    /// match and stays visible in the capture.
    /// </summary>
    [GeneratedRegex("key=QZ-[A-Za-z0-9]{8}&")]
    private static partial Regex DrawnResetKey();

    [Fact]
    public void Every_account_request_goes_out_byte_for_byte_as_captured()
    {
        var actual = Capture();
        var path = Path.Combine(SourceFolder(), CaptureFile);
        if (Environment.GetEnvironmentVariable(WriteSwitch) == "1")
        {
            // The encoding is created without a byte order mark, so the file holds only the
            // captured text.
            File.WriteAllText(path, actual, new UTF8Encoding(false));
        }
        Assert.True(File.Exists(path), $"No capture at {path}; run once with {WriteSwitch}=1 to write it.");
        // A checkout may have converted the line endings, while Capture writes bare line feeds.
        var expected = File.ReadAllText(path, Encoding.UTF8).ReplaceLineEndings("\n");
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_drawn_reset_key_is_the_only_part_of_a_request_the_capture_leaves_open()
    {
        var capture = Capture();
        Assert.Contains("key=QZ-********&", capture, StringComparison.Ordinal);
        // Single fails on none as well as on two, so the mask must apply to exactly one line. A
        // drawn key the pattern missed would make the capture differ from run to run.
        Assert.Single(capture.Split('\n'), line => line.Contains("QZ-********", StringComparison.Ordinal));
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so the capture is looked up in
    /// the source tree the test was built from, not in the output folder.
    /// </summary>
    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    /// <summary>Runs every operation that talks to the account service and writes down what each sent.</summary>
    private static string Capture()
    {
        var peer = new ScriptedPeer();
        // Declared before the run and therefore disposed after it, so the log is still captured
        // while the run shuts down.
        using var log = new LogCapture();
        using var run = new GameRun(peer.Transport);
        var text = new StringBuilder();
        // Index of the first sent request that has not been written yet; it carries over from one
        // case to the next.
        var seen = 0;

        // Writes whatever was sent since the previous case under this name. A request that leaves
        // late lands under the next heading, so each action must step the game far enough to send
        // all of its own.
        void Case(string name, Action act)
        {
            act();
            var sent = peer.Transport.Sent;
            text.Append("== ").Append(name).Append('\n');
            for (; seen < sent.Count; seen++)
            {
                Write(text, sent[seen]);
            }
            text.Append('\n');
        }

        Case("start-up and the ban list of the sign-in scene", () =>
        {
            run.Start();
            run.SettleStartUp();
        });

        // The reply is set before the action, so it is ready when the request for that script goes
        // out.
        peer.Reply("vx_Register", "success");
        Case("registration", () =>
        {
            run.Warden.SinUp(Login, Nick, Password, Email);
            run.Step(3);
        });

        // This reply opens the session: it carries the token tok-1 and the player's names for the
        // cases that follow.
        peer.Reply("vx_Login", SignInTests.Reply(Login, Nick, status: 1, token: "tok-1"));
        peer.Reply("vx_Support", "none");
        Case("sign-in, and the support window's ticket check it starts", () =>
        {
            run.Warden.Login(Login, Password);
            run.Step(3);
            // The long frames move game time on by one and a half seconds, so that timed work
            // after the sign-in runs inside this case.
            run.Step(1, 1.0f);
            run.Step(1, 0.5f);
        });

        // The answer brings a second token, so the later requests in the capture show which of the
        // two is sent.
        peer.Reply("vx_ChangePassword", "success|tok-2");
        Case("password change", () =>
        {
            run.Warden.ChangePassword(Password, NewPassword);
            run.Step(3);
            run.Step(1, 1.0f);
        });

        peer.Reply("vx_ResetPassword", "success");
        Case("password reset, step 1", () =>
        {
            run.Warden.RequestNewPassword(Login, Email);
            run.Step(3);
            run.Step(1, 1.0f);
        });

        peer.Reply("vx_ResetPassword", "success");
        Case("password reset, step 2", () =>
        {
            // This key is fixed by the test and its space has to be escaped, unlike the key drawn
            // by the game in step 1.
            run.Warden.ResetPassword(Login, NewPassword, "QZ-abc 123");
            run.Step(3);
            run.Step(1, 1.0f);
        });

        // Looked up in the running world, so this has to come after start-up. Both support cases
        // use the same window.
        var support = run.World.FindFirst<vx_UserSupport>()!;
        peer.Reply("vx_Support", "success");
        Case("support ticket submit", () =>
        {
            support.TitleInput!.Text = "Lost & found";
            support.ContentInput!.Text = "My coins are gone, 100% sure.";
            support.Send();
            run.Step(3);
        });

        peer.Reply("vx_Support", "success");
        Case("support ticket close", () =>
        {
            // CloseTicket takes no argument, so the number of the ticket has to be set first.
            support.PendingReplyID = 17;
            support.CloseTicket();
            run.Step(3);
        });

        var dataBase = run.DataBase!;
        peer.Reply("vx_DataBase", "successpt");
        Case("play-time save", () =>
        {
            // SetPlayTime only returns the work to do. StartTask hands it to the component, and
            // the steps after it carry it through.
            dataBase.StartTask(dataBase.SetPlayTime(75));
            run.Step(3);
        });

        peer.Reply("vx_DataBase", "success");
        Case("statistics save", () =>
        {
            dataBase.SaveData(30, 2, 1);
            run.Step(3);
        });

        peer.Reply("vx_DataBase", "save");
        Case("coin total write, adding", () =>
        {
            dataBase.SaveNewCoins(50);
            run.Step(3);
        });

        peer.Reply("vx_DataBase", "save");
        Case("coin total write, setting", () =>
        {
            // The counterpart of the case above: 500 is sent as the whole total, where 50 was sent
            // as an amount to add.
            dataBase.SavenAllCoins(500);
            run.Step(3);
        });

        peer.Reply("vx_BanList", "no");
        Case("periodic ban check", () =>
        {
            dataBase.BanComprobation();
            run.Step(3);
        });

        peer.Reply("vx_RequestUser", "no");
        Case("ban check by user look-up", () =>
        {
            dataBase.GetUserInfo("someone else");
            run.Step(3);
        });

        peer.Reply("vx_Ranking", "009");
        Case("ranking", () =>
        {
            run.World.Create("Ranking").Add<vx_RankingPro>();
            run.Step(3);
        });

        // Three replies for one script, used in turn: a list holding ticket 17, the acceptance of
        // the answer, and an empty list for the request that follows it.
        peer.Reply("vx_Support", "tickets\n17|Ace|Lost & found|My coins are gone|");
        peer.Reply("vx_Support", "success");
        peer.Reply("vx_Support", "tickets");
        Case("staff ticket list and answer", () =>
        {
            var tickets = run.World.Create("Tickets").Add<vx_AdminTickets>();
            run.Step(3);
            tickets.StartTask(tickets.AnswerTicket(17, "Refunded: 100 coins & sorry!"));
            run.Step(3);
        });

        // A fleet that names no region: nothing is measured, and the search goes out as it always did.
        peer.Reply("vx_Regions", "matchregions");
        peer.Reply("vx_FindMatch", "none");
        // The search is built once, outside the cases, and serves both this search and the
        // measured one below.
        var searchRoot = run.World.Create("SearchRoot");
        searchRoot.Add<Vexa.Engine.Ui.UiCanvas>();
        var matchSearch = MatchSearch.Build(searchRoot);
        Case("find a match", () =>
        {
            matchSearch.Begin();
            run.Step(5);
        });

        // Two regions that answer their pings over the in-memory network: the search carries the round trips.
        var clock = new VirtualClock();
        // A fixed seed and a virtual clock keep the measured times equal on every machine, which a
        // comparison byte for byte needs.
        var network = new VirtualNetwork(clock, seed: 3);
        using var eu = PingingServer(network, "eu");
        using var us = PingingServer(network, "us");
        var connector = MatchConnector.Of(run.World);
        // The original factory and clock are kept and put back after the measured search, so the
        // match ticket case does not run on the virtual network.
        var (create, time) = (connector.Create, connector.Time);
        // 17 ms each way makes a round trip of at least 34 ms in virtual time.
        connector.Create = () => network.Connector(new LinkConditions(OneWayMs: 17));
        connector.Time = clock;
        // Each region is listed as name, address and port. The ports come from the listeners, so
        // the pings reach them.
        peer.Reply("vx_Regions", $"matchregions|eu|10.1.0.1|{eu.Port}|us|10.2.0.1|{us.Port}");
        peer.Reply("vx_FindMatch", "none");
        Case("find a match with the round trips measured to each region", () =>
        {
            matchSearch.Begin();
            // The earlier search already sent one vx_FindMatch request, so the loop waits for the
            // second. Each round steps the game, moves the clock by 5 ms and lets both servers
            // answer; 200 rounds allow one virtual second.
            for (var i = 0; i < 200 && peer.SentTo("vx_FindMatch").Count < 2; i++)
            {
                run.Step(1);
                clock.Advance(TimeSpan.FromMilliseconds(5));
                eu.Poll(Quiet.Instance);
                us.Poll(Quiet.Instance);
            }
            run.Step(3);
        });
        (connector.Create, connector.Time) = (create, time);

        peer.Reply("vx_MatchTicket", "1");
        Case("match ticket", () =>
        {
            run.World.Scenes.Load(OnlineMatchScene.Name);
            // Loading takes some frames, so the test waits for the scene to be active, then for
            // its ticket request, and only then steps on to let the reply be handled.
            run.StepUntil(() => run.ActiveScene == OnlineMatchScene.Name);
            run.StepUntil(() => peer.SentTo("vx_MatchTicket").Count == 1);
            run.Step(3);
        });

        peer.Reply("vx_Ban", "success");
        Case("self-ban", () =>
        {
            dataBase.BanLocalUser("aim bot / wall hack");
            run.Step(3);
        });

        // The clan script, every type through the typed client the clan menu sends with.
        var clans = AccountClient.For(run.World, run.Settings);
        (string Name, Func<AccountCall> Send)[] clanRequests =
        [
            ("clan create", () => clans.CreateClan(Login, "Night & Day", "N8D")),
            ("clan find", () => clans.FindClans(Login, "owl %", 2)),
            ("clan read, own", () => clans.ReadClan(Login, 0)),
            ("clan read, by number", () => clans.ReadClan(Login, 7)),
            ("clan join", () => clans.JoinClan(Login, 7)),
            ("clan request taken back", () => clans.WithdrawClanRequest(Login, 7)),
            ("clan leave", () => clans.LeaveClan(Login)),
            ("clan request accepted", () => clans.AnswerClanRequest(Login, "Bob & Co", true)),
            ("clan request refused", () => clans.AnswerClanRequest(Login, "Cat", false)),
            ("clan member removed", () => clans.RemoveClanMember(Login, "Bob & Co")),
            ("clan officer made", () => clans.SetClanRole(Login, "Cat", Vexa.Protocol.ClanRole.Officer)),
            ("clan leadership handed over", () => clans.HandOverClan(Login, "Cat")),
            ("clan settings", () => clans.EditClan(Login, "Fridays 8 pm | all welcome", false)),
            ("clan disband", () => clans.DisbandClan(Login)),
            ("clan ranking", () => clans.ClanRanking(100)),
        ];
        // The array holds functions, not calls, so each request leaves inside its own case.
        // Calling them while building the array would put them all under the first heading.
        foreach (var (name, send) in clanRequests)
        {
            peer.Reply("vx_Clan", "success");
            Case(name, () =>
            {
                send();
                run.Step(3);
            });
        }

        return text.ToString();
    }

    /// <summary>A listener on <paramref name="network"/> that answers every ping as a server of <paramref name="region"/> does.</summary>
    private static IMatchTransport PingingServer(VirtualNetwork network, string region)
    {
        // Pings arrive outside any connection, hence the second view of the same transport. The
        // handler answers during Poll, so the caller has to keep polling the server it gets back.
        var server = network.Listen();
        var unconnected = (IUnconnectedTransport)server;
        unconnected.Unconnected = (address, port, data) =>
        {
            // The nonce goes back unchanged so that the sender can match the answer to its ping.
            // Data that is not a ping is left unanswered.
            if (RegionPingCodec.TryReadPing(data, out var nonce))
                unconnected.SendUnconnected(address, port, RegionPingCodec.Answer(nonce, region));
        };
        return server;
    }

    /// <summary>Events of a server that only answers pings.</summary>
    private sealed class Quiet : ITransportEvents
    {
        /// <summary>
        /// It holds no state, so both servers can share one instance.
        /// </summary>
        public static readonly Quiet Instance = new();

        /// <summary>
        /// Turning away every join means no peer ever connects, which is why the other handlers are
        /// empty.
        /// </summary>
        public void OnJoinRequest(IJoinRequest request) => request.Reject("pings only");

        public void OnConnected(IMatchPeer peer)
        {
        }

        public void OnReceived(IMatchPeer peer, ReadOnlySpan<byte> data, byte channel)
        {
        }

        public void OnDisconnected(IMatchPeer peer, PeerDrop drop)
        {
        }
    }

    private static void Write(StringBuilder text, TransportRequest request)
    {
        // OriginalString keeps the URL as the game wrote it, where other forms of a Uri may be
        // normalised and hide a change.
        text.Append(request.Method).Append(' ').Append(request.Url.OriginalString).Append('\n');
        if (request.Body is null)
        {
            text.Append("(no body)\n");
            return;
        }
        // A form on the wire is ASCII once encoded; anything else would not survive as text here.
        Assert.All(request.Body, b => Assert.True(b < 0x80, "a byte outside ASCII in a form body"));
        text.Append("Content-Type: ").Append(request.ContentType).Append('\n');
        // The mask is applied to the encoded body, so the pattern sees escaped characters and not
        // what the player typed.
        text.Append(DrawnResetKey().Replace(Encoding.ASCII.GetString(request.Body), "key=QZ-********&")).Append('\n');
    }
}
