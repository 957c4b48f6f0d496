using Vexa.Game.Community;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Community;

/// <summary>The ranking window as the lobby holds it: hidden at first, asked for when opened, closed either way.</summary>
public class LobbyRankingTests
{
    private const string Window = "RankingWindow";

    [Fact]
    public void The_ranking_button_opens_the_window_once_asked_for_and_both_buttons_close_it()
    {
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

        run.Click("Header/RankingButton");
        Assert.False(board.Owner.IsSelfActive);
    }
}
