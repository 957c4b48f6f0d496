using Vexa.Game.Match.Online;
using Vexa.Game.Match.Screen;

namespace Vexa.Game.Tests.Match.Screens;

public sealed class OnlineMatchSourceTests
{
    [Fact]
    public void A_client_not_yet_let_in_is_joining_with_no_fighter_and_only_a_link_over_a_network_has_figures()
    {
        using var client = new OnlineMatchClient();
        var travelling = new OnlineMatchSource(client);
        var local = new OnlineMatchSource(client) { OverNetwork = false };

        travelling.Refresh();

        Assert.Equal(MatchSourceState.Joining, travelling.State);
        Assert.Equal(-1, travelling.OwnFighterId);
        Assert.Empty(travelling.Fighters);
        Assert.Empty(travelling.Kills);
        Assert.NotNull(travelling.Network);
        Assert.Null(local.Network);
    }
}
