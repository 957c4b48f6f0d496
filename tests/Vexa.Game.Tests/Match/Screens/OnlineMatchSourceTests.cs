/*
 * Checks how OnlineMatchSource presents an online client to the match screen, and what a welcome
 * message does to the client's prediction. No server runs: the Welcome helper encodes the message
 * and hands it straight to the client, and its effect is checked as soon as the call returns. The
 * tests read the mode and the prediction again after the message, because a welcome can change
 * both.
 */
using Vexa.Game.Match.Online;
using Vexa.Game.Match.Screen;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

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

    private static void Welcome(OnlineMatchClient client, string arena, MatchMode mode)
    {
        // The sender is null because there is no connection, so these tests rely on the client
        // handling a welcome without using it.
        var w = new BitWriter();
        ControlCodec.WriteWelcome(w, new Welcome(1, 3, 60, 3, 100, 6, Arena: arena, Mode: mode));
        ((ITransportEvents)client).OnReceived(null!, w.Written, 0);
    }

    [Fact]
    public void The_welcome_tells_the_source_the_mode_and_the_prediction_the_arena_armed_as_before()
    {
        using var client = new OnlineMatchClient();
        var source = new OnlineMatchSource(client);
        var arsenal = Loadout.OnlineArsenal(Vexa.Template.Weapons.ShippedWeapons.Create(), out var slot);
        client.Prediction.Arm(arsenal, slot);
        // These values hold before any welcome. Both differ from the ones sent below, so the
        // second check passes only if the message was applied.
        Assert.Equal((ArenaLayout.StandardName, MatchMode.TeamMatch), (client.Prediction.Layout.Name, source.Mode));

        Welcome(client, "halls", MatchMode.FreeForAll);

        Assert.Equal((ArenaLayout.HallsName, MatchMode.FreeForAll), (client.Prediction.Layout.Name, source.Mode));
        Assert.Equal(slot, client.Prediction.Armed!.Value.Slot);
        Assert.Same(arsenal, client.Prediction.Armed!.Value.Arsenal);
    }

    [Fact]
    public void A_welcome_naming_an_arena_the_game_has_not_keeps_the_yard()
    {
        using var client = new OnlineMatchClient();
        var before = client.Prediction;

        Welcome(client, "moon", MatchMode.TeamMatch);

        // The welcome itself is accepted; only its arena name is passed over, and the prediction
        // object is not even replaced.
        Assert.NotNull(client.Welcome);
        Assert.Same(before, client.Prediction);
        Assert.Equal(ArenaLayout.StandardName, client.Prediction.Layout.Name);
    }
}
