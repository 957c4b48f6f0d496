/*
 * Builds the ranking and support windows on bare screens and checks what they show at each stage
 * of a request. CommunityWorld supplies the world and the scripted transport, and time moves only
 * when a test calls Frames, at a sixtieth of a second each. Tests that look at a window in
 * mid-request hold the reply back and release it later. BuildSupport wires the support window to a
 * database and a warden; a test then signs a player in by calling OnLogin on the database first
 * and on the window second.
 */
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Account;
using Vexa.Game.Community;
using Vexa.Game.Community.Windows;
using Vexa.Game.Data;
using Vexa.Game.Scenes;
using Vexa.Game.Ui.Kit;

namespace Vexa.Game.Tests.Community;

public sealed class CommunityWindowTests
{
    private readonly CommunityWorld _game = new();

    [Fact]
    public void The_ranking_window_asks_only_once_it_is_shown_and_lists_a_hundred_players_in_its_scroll_view()
    {
        var root = UiKit.Screen(_game.World, "LobbyScreen");
        var board = RankingWindow.Build(root, _game.Settings);
        root.SetSelfActive(true);
        _game.Frames(2);
        // The screen is live but the window itself is still hidden, so two frames pass without a
        // request.
        Assert.Empty(_game.Scripted.Sent);

        _game.Scripted.Reply(200, string.Concat(Enumerable.Range(1, 100).Select(i => $"p{i}|Player{i}|{i}|1|{5000 - i}|{i % 3}\n")));
        board.Owner.SetSelfActive(true);
        _game.Frames(2);

        Assert.Equal("top=100", CommunityWorld.Body(Assert.Single(_game.Scripted.Sent)));
        Assert.Equal(100, board.RankingPanel!.Children.Count);
        var rows = board.currentList.Select(r => r.Get<UiRect>()!.CanvasBox).ToList();
        // Pairs each row with the one after it; Y grows downwards, so a later row must have the
        // larger Y.
        Assert.True(rows.Zip(rows.Skip(1)).All(pair => pair.Second.Y > pair.First.Y), "rows stack downwards in rank order");
        var scroll = board.RankingPanel.Parent!.Get<UiScrollView>()!;
        Assert.True(scroll.Overflow.Y > 0f, "a hundred rows overflow the window and scroll");
        var first = board.currentList[0].Get<vx_RankingUIPro>()!;
        Assert.Equal("Player1 [Admin]", first.PlayerNameText!.Text);
        Assert.Equal(KitTheme.AdminColor, first.PlayerNameText.Color);
        var second = board.currentList[1].Get<vx_RankingUIPro>()!;
        Assert.Equal("Player2 [Moderator]", second.PlayerNameText!.Text);
        Assert.Equal(KitTheme.ModColor, second.PlayerNameText.Color);
    }

    [Fact]
    public void The_ranking_refresh_button_asks_again_and_shows_the_busy_line_meanwhile()
    {
        // With a scripted reply the request could be over within a frame; holding it keeps the
        // window in its loading state for as long as the test looks.
        var held = new HeldTransport();
        var game = new CommunityWorld(held);
        var root = UiKit.Screen(game.World, "LobbyScreen");
        var board = RankingWindow.Build(root, game.Settings);
        root.SetSelfActive(true);
        board.Owner.SetSelfActive(true);
        game.Frames();
        Assert.True(board.Loading!.IsSelfActive);

        held.Release("a|Ann|1|1|1|0\n");
        game.Frames();
        Assert.False(board.Loading.IsSelfActive);

        var refresh = board.Owner.FindChild("RefreshButton")!.Get<UiButton>()!;
        Assert.True(refresh.Click());
        Assert.Equal(2, held.Sent.Count);
        // The old rows go as soon as the new request is sent, not when its answer comes, so the
        // busy line never stands over stale rows.
        Assert.Empty(board.currentList);
        Assert.True(board.Loading.IsSelfActive);
    }

    [Fact]
    public void The_support_window_starts_out_of_sight_and_its_tab_slides_it_in()
    {
        var (support, _) = BuildSupport();

        // Shifted right by its own width the window lies just past the screen edge; at 0 it is in
        // place.
        Assert.Equal(SupportWindow.Width, support.WindowTransform!.AnchoredPosition.X);
        Assert.True(support.LoginBlock!.IsSelfActive);
        var tab = support.Owner.FindChild("SupportTab")!.Get<UiButton>()!;
        Assert.True(tab.Click());
        // Forty frames are about 0.67 seconds, enough for the slide to end exactly at 0.
        _game.Frames(40);

        Assert.Equal(0f, support.WindowTransform.AnchoredPosition.X);
        var box = support.WindowTransform.CanvasBox;
        // The canvas is 1280 wide, so the window's right edge has to meet the screen's.
        Assert.Equal(1280f, box.X + box.Width, 1);
    }

    [Fact]
    public void The_support_form_sends_a_ticket_and_shows_it_awaiting_a_reply()
    {
        var (support, dataBase) = BuildSupport();
        // The first reply answers the ticket check made at sign-in, the second the form sent
        // below. Swapped, the check would read the wrong answer.
        _game.Scripted.Reply(200, "no ticket").Reply(200, "success");
        dataBase.OnLogin(new LoginUserInfo { LoginName = "neo", NickName = "Neo" });
        support.OnLogin();
        _game.Frames();
        Assert.False(support.LoginBlock!.IsSelfActive);

        support.TitleInput!.Text = "Stuck in a wall";
        support.ContentInput!.Text = "I fell through the floor on the dock map.";
        Assert.True(support.SummitButton!.Click());
        _game.Frames();

        Assert.True(support.ReplyWindow!.IsSelfActive);
        Assert.Equal(vx_UserSupport.AwaitingReply, support.ReplyText!.Text);
        Assert.Equal("I fell through the floor on the dock map.", support.MessageText!.Text);
        // A ticket can be closed only once it is answered.
        Assert.False(support.CloseButton!.Interactable);
        Assert.Equal(vx_UserSupport.SubmittedMessage, support.Warden!.LogText!.Text);
    }

    /// <summary>
    /// An error status and an empty body with status 200 both count as failures. The service says
    /// "none" when there is no ticket, so an empty text is never a valid answer.
    /// </summary>
    [Theory]
    [InlineData(503, "busy", "The account service had a problem (HTTP 503). Please try again in a moment.")]
    [InlineData(200, "", ServiceTrouble.Empty)]
    public void A_failed_support_request_says_so_in_the_window_and_a_good_one_clears_it(int status, string body, string message)
    {
        var (support, dataBase) = BuildSupport();
        _game.Scripted.Reply(status, body).Reply(200, "none");
        dataBase.OnLogin(new LoginUserInfo { LoginName = "neo", NickName = "Neo" });
        support.OnLogin();
        _game.Frames();

        Assert.Equal(message, support.StatusText!.Text);
        // The sign-in's own message stays where it is.
        Assert.Equal(string.Empty, support.Warden!.LogText!.Text);
        Assert.False(support.Loading!.IsSelfActive);

        // Repeats the check by hand and takes the second queued reply; a good answer has to clear
        // the earlier trouble text.
        support.StartTask(support.CheckTickets());
        _game.Frames();
        Assert.Equal(string.Empty, support.StatusText.Text);
    }

    [Fact]
    public void A_support_request_waiting_past_three_seconds_offers_cancel_which_frees_the_window()
    {
        var (support, dataBase) = BuildSupport();
        var held = _game.Scripted.Hold(200, "none");
        dataBase.OnLogin(new LoginUserInfo { LoginName = "neo", NickName = "Neo" });
        support.OnLogin();
        // 170 frames are about 2.83 seconds, just short of the three-second mark; the 15 more
        // below make about 3.08 and pass it.
        _game.Frames(170);
        var cancel = support.CancelButton!;
        Assert.True(support.sending);
        Assert.False(cancel.Owner.IsSelfActive);

        _game.Frames(15);
        Assert.True(cancel.Owner.IsSelfActive);
        Assert.True(cancel.Click());

        Assert.False(support.sending);
        Assert.False(support.Loading!.IsSelfActive);
        Assert.False(cancel.Owner.IsSelfActive);
        Assert.Equal(ServiceTrouble.Cancelled, support.StatusText!.Text);
        // The reply arrives after the cancel and must change nothing, so the cancelled message
        // stays.
        held.Release();
        _game.Frames(2);
        Assert.Equal(ServiceTrouble.Cancelled, support.StatusText.Text);
    }

    [Fact]
    public void The_support_fields_keep_to_their_character_limits()
    {
        var (support, _) = BuildSupport();

        support.TitleInput!.Text = new string('t', 300);
        // Both texts are longer than their limits, and setting them from code is cut just as
        // typing would be.
        support.ContentInput!.Text = new string('c', 5000);

        Assert.Equal(SupportWindow.TitleLimit, support.TitleInput.Text.Length);
        Assert.Equal(SupportWindow.ContentLimit, support.ContentInput.Text.Length);
    }

    /// <summary>
    /// Returns a live support window with nobody signed in. The database is placed before the
    /// window is built, and the screen goes live only after all parts are wired; the last frame
    /// lets them start.
    /// </summary>
    private (vx_UserSupport Support, vx_DataBase DataBase) BuildSupport()
    {
        var dataBase = _game.Place<vx_DataBase>("DataBase", _ => { });
        var root = UiKit.Screen(_game.World, "SignInScreen");
        var warden = root.Add<vx_Warden>();
        // Disabled so that the sign-in flow does not run; the warden only lends its message line
        // to the window.
        warden.IsEnabled = false;
        warden.LogText = UiKit.Label(root, "LogText", string.Empty);
        var support = SupportWindow.Build(root, warden, _game.Settings);
        root.SetSelfActive(true);
        _game.Frames();
        return (support, dataBase);
    }
}
