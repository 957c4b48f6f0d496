/*
 * Checks the ranking board from request to rows, using a scripted transport in place of the
 * account service. Each test queues replies, opens the board, which sends its first request by
 * itself, and runs frames so that the reply turns into rows under the panel. The world, panel, row
 * template, loading object and status text are built anew in the constructor for each test, since
 * xUnit creates one instance per test case. Replies must be queued before the frames that consume
 * them. The overlap test builds a second instance around a transport that keeps its replies back.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Community;
using Vexa.Game.Data;

namespace Vexa.Game.Tests.Community;

public sealed class RankingBoardTests : IDisposable
{
    /// <summary>
    /// Colour given to each label of the row template. A name without a staff mark must still have
    /// it, so it has to differ from the two staff colours below.
    /// </summary>
    private static readonly Color TemplateColor = new(0.8f, 0.8f, 0.8f);
    private static readonly Color Admin = new(1f, 0.2f, 0.2f);
    private static readonly Color Mod = new(0.2f, 0.4f, 1f);

    /// <summary>
    /// Captures log output for the whole test and is released in Dispose, so tests can assert on
    /// warnings and errors as well as on rows.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly CommunityWorld _game;
    private readonly SceneObject _panel;
    private readonly SceneObject _template;
    private readonly SceneObject _loading;
    private readonly UiText _status;

    /// <summary>
    /// The constructor xUnit calls. Passing null leaves the world on its scripted transport, which
    /// is why the tests here can use _game.Scripted.
    /// </summary>
    public RankingBoardTests() : this(null)
    {
    }

    /// <summary>
    /// Taken directly only by the overlap test, which needs replies that arrive when it says so.
    /// The world must exist first, because the other objects are created in it.
    /// </summary>
    private RankingBoardTests(HeldTransport? held)
    {
        _game = new CommunityWorld(held);
        _panel = _game.World.Create("RankingPanel");
        _loading = _game.World.Create("Loading");
        _status = _game.World.Create("Status").Add<UiText>();
        _template = MakeRowTemplate(_game.World);
    }

    public void Dispose() => _log.Dispose();

    [Fact]
    public void The_board_asks_for_the_default_top_hundred_without_a_signature()
    {
        _game.Scripted.Reply(200, "");
        OpenBoard();
        _game.Frames();

        // Single also proves that opening the board sends one request and not several.
        var sent = Assert.Single(_game.Scripted.Sent);
        Assert.Equal("POST", sent.Method);
        Assert.Equal(CommunityWorld.Host + "vx_Ranking.php", sent.Url.ToString());
        // The whole body is compared, so an added hash or any other field would fail the test.
        Assert.Equal("top=100", CommunityWorld.Body(sent));
    }

    [Fact]
    public void Two_players_are_numbered_in_reply_order_and_staff_are_marked()
    {
        _game.Scripted.Reply(200, "alice|Alice|10|2|150|1\nbob|Bob|3|5|40|0\n");
        var board = OpenBoard();
        _game.Frames();

        Assert.Equal(2, board.currentList.Count);
        // The live children of the panel must be the listed rows in the same order. Destroyed
        // objects are filtered out so that only rows still in use are compared.
        Assert.Equal([.. board.currentList], _panel.Children.Where(c => !c.IsDestroyed));
        var alice = Row(board, 0);
        Assert.Equal(("1", "Alice [Admin]", "150", "10", "2"), Texts(alice));
        Assert.Equal(Admin, alice.PlayerNameText!.Color);
        var bob = Row(board, 1);
        Assert.Equal(("2", "Bob", "40", "3", "5"), Texts(bob));
        Assert.Equal(TemplateColor, bob.PlayerNameText!.Color);
        Assert.False(board.Requesting);
    }

    /// <summary>
    /// Only Admin and Moderator change the name. A banned player, and the value 7 that the enum
    /// does not define, are shown like a normal user.
    /// </summary>
    [Theory]
    [InlineData(LoginUserInfo.Status.Admin, "Ann [Admin]")]
    [InlineData(LoginUserInfo.Status.Moderator, "Ann [Moderator]")]
    [InlineData(LoginUserInfo.Status.NormalUser, "Ann")]
    [InlineData(LoginUserInfo.Status.Banned, "Ann")]
    [InlineData((LoginUserInfo.Status)7, "Ann")]
    public void The_role_decides_the_mark_and_the_colour_of_the_name(LoginUserInfo.Status status, string shown)
    {
        // The status is written as its number, because the reply carries an integer in the sixth
        // field.
        _game.Scripted.Reply(200, $"ann|Ann|1|1|1|{(int)status}\n");
        var board = OpenBoard();
        _game.Frames();

        var name = Row(board, 0).PlayerNameText!;
        Assert.Equal(shown, name.Text);
        var expected = status switch
        {
            LoginUserInfo.Status.Admin => Admin,
            LoginUserInfo.Status.Moderator => Mod,
            _ => TemplateColor,
        };
        Assert.Equal(expected, name.Color);
    }

    /// <summary>
    /// The text 009 is also the code for an empty ranking, so a plain search through the reply
    /// would mistake these lines for it. The cases place it in the score (1009), in the login and
    /// shown names, in the kills (2009) and in a seventh field.
    /// </summary>
    [Theory]
    [InlineData("carl|Carl|5|1|1009|0\n", "1009")]
    [InlineData("x009|Zero09|5|1|20|0\n", "20")]
    [InlineData("dora|Dora|2009|1|77|0\n", "77")]
    [InlineData("eve|Eve|5|1|88|0|009\n", "88")]
    public void A_player_line_holding_the_digits_009_is_still_shown(string reply, string score)
    {
        _game.Scripted.Reply(200, reply);
        var board = OpenBoard();
        _game.Frames();

        var row = Row(board, 0);
        Assert.Equal(score, row.ScoreText!.Text);
        Assert.DoesNotContain(vx_RankingPro.NoPlayersMessage, _log.Messages);
    }

    /// <summary>
    /// Here 009 stands without any player line: bare, with a line end, and inside a longer message.
    /// All three must count as no players.
    /// </summary>
    [Theory]
    [InlineData("009")]
    [InlineData("009\n")]
    [InlineData("error 009: no users")]
    public void A_reply_of_009_without_player_lines_logs_and_keeps_the_rows(string reply)
    {
        // Replies are used up in the order they are queued: the first answers the opening request,
        // the second the one the test starts itself.
        _game.Scripted.Reply(200, "alice|Alice|10|2|150|1\n").Reply(200, reply);
        var board = OpenBoard();
        _game.Frames();
        var before = board.currentList.ToList();

        // Starts the request directly instead of through Refresh. Refresh removes the rows before
        // asking, so only this path can show that a 009 reply by itself leaves them alone.
        board.StartTask(board.GetRanking());
        _game.Frames();

        Assert.True(_log.Has(LogLevel.Info, vx_RankingPro.NoPlayersMessage));
        Assert.Equal(before, board.currentList);
        Assert.All(before, row => Assert.False(row.IsDestroyed));
        Assert.False(board.Requesting);
    }

    [Fact]
    public void Refresh_clears_the_board_and_a_009_reply_leaves_it_empty()
    {
        _game.Scripted.Reply(200, "alice|Alice|10|2|150|1\n").Reply(200, "009");
        var board = OpenBoard();
        _game.Frames();
        // Copied to a separate list, because Refresh empties currentList and the old rows could
        // not be checked afterwards.
        var old = board.currentList.ToList();

        board.Refresh();
        _game.Frames();

        Assert.Empty(board.currentList);
        Assert.All(old, row => Assert.True(row.IsDestroyed));
        Assert.True(_log.Has(LogLevel.Info, vx_RankingPro.NoPlayersMessage));
    }

    [Fact]
    public void A_line_with_more_than_six_fields_shows_the_first_six()
    {
        // The line has nine fields. The first six are read as usual, status 2 giving the Moderator
        // mark, and the rest must neither shift the values nor get the line rejected.
        _game.Scripted.Reply(200, "fay|Fay|4|6|90|2|extra|more|fields\n");
        var board = OpenBoard();
        _game.Frames();

        var row = Row(board, 0);
        Assert.Equal(("1", "Fay [Moderator]", "90", "4", "6"), Texts(row));
    }

    [Fact]
    public void Short_lines_are_skipped_with_a_warning_and_the_request_ends()
    {
        // The middle line has only three fields. It must not stop the reading of the lines after
        // it.
        _game.Scripted.Reply(200, "gus|Gus|1|2|3|0\nbroken|line|1\nhal|Hal|4|5|6|0\n");
        var board = OpenBoard();
        _game.Frames();

        Assert.Equal(["Gus", "Hal"], board.currentList.Select(r => r.Get<vx_RankingUIPro>()!.PlayerNameText!.Text));
        // Hal is on the third line but gets rank 2, so ranks count the rows shown and not the
        // lines received.
        Assert.Equal("2", Row(board, 1).RankText!.Text);
        Assert.Contains(_log.Sink.TextsAt(LogLevel.Warning), w => w.Contains("broken|line|1", StringComparison.Ordinal));
        Assert.False(board.Requesting);
    }

    [Fact]
    public void Lines_ended_by_carriage_return_and_line_feed_are_read_alike()
    {
        _game.Scripted.Reply(200, "ida|Ida|1|2|3|1\r\njo|Jo|4|5|6|0\r\n");
        var board = OpenBoard();
        _game.Frames();

        Assert.Equal("Ida [Admin]", Row(board, 0).PlayerNameText!.Text);
        Assert.Equal("Jo", Row(board, 1).PlayerNameText!.Text);
        // No warning means that neither the carriage return nor the end of the last line was taken
        // for a broken player line.
        Assert.Empty(_log.Sink.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void A_number_that_is_not_an_integer_shows_as_zero_with_a_warning()
    {
        // The kills field holds a word. The row is kept with 0 in that place, unlike a line with
        // too few fields, which is dropped.
        _game.Scripted.Reply(200, "kim|Kim|lots|2|3|0\n");
        var board = OpenBoard();
        _game.Frames();

        Assert.Equal("0", Row(board, 0).KillsText!.Text);
        Assert.True(_log.Has(LogLevel.Warning, "Can't parse this string: lots"));
    }

    /// <summary>
    /// The HTTP 500 case carries a well-formed player line on purpose: if the status were ignored,
    /// Max would appear as a row. An empty body with status 200 is also trouble, with a message of
    /// its own.
    /// </summary>
    [Theory]
    [InlineData(200, "", ServiceTrouble.Empty)]
    [InlineData(500, "max|Max|1|1|1|0\n", "The account service had a problem (HTTP 500). Please try again in a moment.")]
    [InlineData(503, "", "The account service had a problem (HTTP 503). Please try again in a moment.")]
    public void A_reply_that_is_no_ranking_shows_no_rows_and_says_what_went_wrong(int status, string body, string message)
    {
        // The first reply fills the board, so the test can also show that old rows do not survive
        // a refresh that fails.
        _game.Scripted.Reply(200, "alice|Alice|10|2|150|1\n").Reply(status, body);
        var board = OpenBoard();
        _game.Frames();
        var old = board.currentList.ToList();

        board.Refresh();
        _game.Frames();

        // Refresh takes the old rows down before it asks; an error page is never read as players.
        Assert.Empty(board.currentList);
        Assert.All(old, row => Assert.True(row.IsDestroyed));
        Assert.Equal(message, _status.Text);
        Assert.True(_status.Owner.IsSelfActive);
        Assert.False(board.Requesting);
    }

    [Fact]
    public void A_network_failure_is_logged_and_the_next_refresh_works()
    {
        // The first request fails in the transport without an HTTP status, and the second
        // succeeds.
        _game.Scripted.Fail("Connection refused").Reply(200, "lee|Lee|1|1|1|0\n");
        var board = OpenBoard();
        _game.Frames();

        // Requesting must drop after a failure too, since a refresh is ignored while it is set and
        // the board could then never ask again.
        Assert.False(board.Requesting);
        Assert.Empty(board.currentList);
        Assert.Contains(_log.Sink.TextsAt(LogLevel.Error), e => e.Contains("Connection", StringComparison.Ordinal));
        Assert.Equal(ServiceTrouble.Unreachable, _status.Text);

        board.Refresh();
        _game.Frames();
        Assert.Equal("Lee", Row(board, 0).PlayerNameText!.Text);
        // A good reply hides the status text again, so the failure message does not stay beside
        // the new rows.
        Assert.False(_status.Owner.IsSelfActive);
    }

    [Fact]
    public void Refresh_while_a_request_runs_does_nothing()
    {
        var held = new HeldTransport();
        // A second fixture is needed because the world of this one was already built with scripted
        // replies. From here on only test's world and objects take part, and using releases its
        // log capture.
        using var test = new RankingBoardTests(held);
        var board = test.OpenBoard();
        test._game.Frames();
        Assert.True(board.Requesting);
        Assert.True(test._loading.IsSelfActive);

        // Two calls, so that a guard that holds only once would be noticed. The held transport
        // must still have seen just the opening request.
        board.Refresh();
        board.Refresh();
        test._game.Frames();
        Assert.Single(held.Sent);

        held.Release("ned|Ned|1|1|1|0\n");
        test._game.Frames();
        Assert.False(board.Requesting);
        Assert.False(test._loading.IsSelfActive);
        Assert.Single(board.currentList);

        // No frames run after this call: the rows are gone and the second request is out as soon
        // as Refresh returns.
        board.Refresh();
        Assert.Empty(board.currentList);
        Assert.Equal(2, held.Sent.Count);
    }

    [Fact]
    public void Rows_keep_their_local_placement_under_the_panel()
    {
        _game.Scripted.Reply(200, "oli|Oli|1|1|1|0\n");
        var board = OpenBoard();
        _game.Frames();

        var row = board.currentList[0];
        Assert.Same(_panel, row.Parent);
        // The same offset the template was given, so placing the row under the panel must not
        // recompute its local position.
        Assert.Equal(new Vector2(0, -4), row.Get<UiRect>()!.AnchoredPosition);
        Assert.True(row.IsActive);
    }

    [Fact]
    public void A_name_with_markup_is_shown_as_typed()
    {
        _game.Scripted.Reply(200, "pat|<size=90>Pat</size>|1|1|1|0\n");
        var board = OpenBoard();
        _game.Frames();

        var name = Row(board, 0).PlayerNameText!;
        // Names come from players, so size tags must appear as plain characters and not change the
        // layout of the row.
        Assert.False(name.RichText);
        Assert.Equal("<size=90>Pat</size>", name.VisibleText);
    }

    [Fact]
    public void A_hundred_players_make_a_hundred_rows_in_order()
    {
        // Player i gets i kills and 1000 - i points, so p1 has 999 and p100 has 900. The list
        // index starts at 0, which makes index 99 the row with rank 100.
        var reply = string.Concat(Enumerable.Range(1, 100).Select(i => $"p{i}|Player{i}|{i}|0|{1000 - i}|0\n"));
        _game.Scripted.Reply(200, reply);
        var board = OpenBoard();
        _game.Frames();

        Assert.Equal(100, board.currentList.Count);
        Assert.Equal("100", Row(board, 99).RankText!.Text);
        Assert.Equal("Player100", Row(board, 99).PlayerNameText!.Text);
    }

    [Fact]
    public void Without_account_settings_a_refresh_sends_nothing()
    {
        _game.Scripted.Reply(200, "");
        var board = OpenBoard();
        _game.Frames();

        // Removed only after the opening request has finished, so the single request counted below
        // is that one and the refresh has added none.
        board.LoginDataBase = null;
        board.Refresh();
        _game.Frames();

        Assert.Single(_game.Scripted.Sent);
        Assert.False(board.Requesting);
    }

    /// <summary>
    /// Places a board in the world with its references set in the callback. The first request
    /// follows without a call to Refresh; callers run frames to let it finish.
    /// </summary>
    private vx_RankingPro OpenBoard() => _game.Place<vx_RankingPro>("Ranking", b =>
    {
        b.LoginDataBase = _game.Settings;
        b.RankingUITemplate = _template;
        b.RankingPanel = _panel;
        b.Loading = _loading;
        b.StatusText = _status;
    });

    /// <summary>
    /// Fails the test by an exception if the index is past the last row, which also catches rows
    /// that were never made.
    /// </summary>
    private static vx_RankingUIPro Row(vx_RankingPro board, int index) => board.currentList[index].Get<vx_RankingUIPro>()!;

    /// <summary>
    /// Gives the texts as rank, name, score, kills, deaths. The reply orders the numbers
    /// differently, with kills and deaths before the score, so expected values must be rearranged.
    /// </summary>
    private static (string, string, string, string, string) Texts(vx_RankingUIPro row) =>
        (row.RankText!.Text, row.PlayerNameText!.Text, row.ScoreText!.Text, row.KillsText!.Text, row.DeathsText!.Text);

    /// <summary>
    /// Builds the row the board copies for each player. The staff colours are set here on the row
    /// component, so the tests compare against the same values.
    /// </summary>
    private static SceneObject MakeRowTemplate(World world)
    {
        var template = world.CreateTemplate("RankingRow");
        template.Add<UiRect>().AnchoredPosition = new Vector2(0, -4);
        var row = template.Add<vx_RankingUIPro>();
        row.AdminColor = Admin;
        row.ModColor = Mod;
        row.RankText = Label(world, template, "Rank");
        row.PlayerNameText = Label(world, template, "Name");
        row.ScoreText = Label(world, template, "Score");
        row.KillsText = Label(world, template, "Kills");
        row.DeathsText = Label(world, template, "Deaths");
        return template;
    }

    /// <summary>
    /// Makes a text under the given parent in the common template colour, so that any other colour
    /// on a name must come from the role.
    /// </summary>
    private static UiText Label(World world, SceneObject parent, string name)
    {
        var label = world.Create(name, parent).Add<UiText>();
        label.Color = TemplateColor;
        return label;
    }
}
