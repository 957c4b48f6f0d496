/*
 * Opens the ranking window through the lobby's own buttons in a full GameRun. A ScriptedPeer
 * answers requests by script name and keeps count of them, which shows when the window asks the
 * service and when it reuses rows it already has. Each test loads the Lobby scene, steps once so
 * that it starts, and then clicks and steps.
 */
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Community;
using Vexa.Game.Community.Windows;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Community;

/// <summary>The ranking window as the lobby holds it: hidden at first, asked for when opened, closed either way.</summary>
public class LobbyRankingTests
{
    private const string Window = "RankingWindow";

    [Fact]
    public void The_ranking_button_opens_the_window_once_asked_for_and_both_buttons_close_it()
    {
        // Answers every ranking request alike, so the refresh below gets the same two players.
        // Bob's last field, 1, gives him the Admin suffix.
        var peer = new ScriptedPeer().Default("vx_Ranking", "ann|Ann|4|1|900|0\nbob|Bob|2|2|300|1\n");
        using var run = new GameRun(peer.Transport);
        run.World.Scenes.Load("Lobby");
        run.Step();
        Assert.False(run.Object(Window).IsSelfActive);
        Assert.Empty(peer.SentTo("vx_Ranking"));

        run.Click("Header/RankingButton");
        run.Step(2);
        var board = run.World.FindFirst<vx_RankingPro>()!;
        Assert.True(board.Owner.IsSelfActive);
        Assert.Single(peer.SentTo("vx_Ranking"));
        Assert.Equal(["Ann", "Bob [Admin]"], board.currentList.Select(r => r.Get<vx_RankingUIPro>()!.PlayerNameText!.Text));

        run.Click(Window + "/CloseButton");
        Assert.False(board.Owner.IsSelfActive);
        run.Click("Header/RankingButton");
        run.Step(2);
        Assert.True(board.Owner.IsSelfActive);
        // Opening again shows the rows already read; Refresh asks again.
        Assert.Single(peer.SentTo("vx_Ranking"));
        run.Click(Window + "/RefreshButton");
        run.Step(2);
        Assert.Equal(2, peer.SentTo("vx_Ranking").Count);
        Assert.Equal(2, board.currentList.Count);

        // The header button works as a switch: it opened the window before, and closes it now that
        // it is open.
        run.Click("Header/RankingButton");
        Assert.False(board.Owner.IsSelfActive);

        // Escape closes it too.
        run.Click("Header/RankingButton");
        run.Step(2);
        Assert.True(board.Owner.IsSelfActive);
        UiSystem.Of(run.World).Input.Enqueue(Vexa.Engine.Ui.Input.UiInputEvent.KeyDown(Vexa.Engine.Ui.Input.UiKey.Escape));
        run.Step();
        Assert.False(board.Owner.IsSelfActive);
    }

    [Fact]
    public void Closing_the_window_while_it_loads_and_opening_it_again_asks_anew_and_shows_loading()
    {
        var peer = new ScriptedPeer().Default("vx_Ranking", "ann|Ann|4|1|900|0\n");
        using var run = new GameRun(peer.Transport);
        run.World.Scenes.Load("Lobby");
        run.Step();
        // Holds back the first ranking request in place of the default answer. Zed is in the held
        // reply alone, so his row would betray a late answer that was let in.
        var held = peer.Transport.Hold(200, "zed|Zed|1|1|1|0\n");

        run.Click("Header/RankingButton");
        run.Step(2);
        var board = run.World.FindFirst<vx_RankingPro>()!;
        var loading = run.Find<UiText>(Window + "/Scroll/Loading");
        Assert.True(loading.Owner.IsSelfActive);
        Assert.Equal(RankingWindow.LoadingText, loading.Text);
        run.Click(Window + "/CloseButton");
        run.Step(2);
        // Released while the window is closed, when the request it belongs to has been given up.
        held.Release();
        run.SettleIo();

        run.Click("Header/RankingButton");
        run.Step(2);
        run.SettleIo();
        // No rows were read before the window closed, so opening it asks again, unlike reopening a
        // window that has its rows.
        Assert.Equal(2, peer.SentTo("vx_Ranking").Count);
        Assert.Equal(["Ann"], board.currentList.Select(r => r.Get<vx_RankingUIPro>()!.PlayerNameText!.Text));
        Assert.False(loading.Owner.IsSelfActive);
    }

    [Fact]
    public void A_failed_ranking_request_says_so_in_the_window()
    {
        var peer = new ScriptedPeer();
        peer.Fail("vx_Ranking");
        using var run = new GameRun(peer.Transport);
        run.World.Scenes.Load("Lobby");
        run.Step();

        run.Click("Header/RankingButton");
        run.Step(2);
        run.SettleIo();

        var status = run.Find<UiText>(Window + "/Scroll/StatusText");
        Assert.True(status.Owner.IsSelfActive);
        // The failure has to end the loading state as well as name the trouble, or the window
        // would look busy for good.
        Assert.Equal(ServiceTrouble.Unreachable, status.Text);
        Assert.False(run.Object(Window + "/Scroll/Loading").IsSelfActive);
    }
}
