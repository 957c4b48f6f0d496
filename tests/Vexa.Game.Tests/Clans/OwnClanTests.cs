/*
 * Follows the player's own clan from where it enters the record to where it is shown. The sign-in
 * reply is parsed into LoginUserInfo, the clan menu later updates that record, and the lobby's
 * account panel and profile window read from it. Each test takes one of these stretches by itself,
 * so a failure points to parsing, updating or showing.
 */
using Vexa.Game.Clans;
using Vexa.Game.Data;
using Vexa.Game.Scenes;
using Vexa.Game.Tests.Data;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Clans;

/// <summary>The player's own clan: read from the sign-in reply, kept up by the clan menu, shown in the lobby.</summary>
public sealed class OwnClanTests
{
    /// <summary>
    /// Three states: signed in with a clan, signed in without one, and a guest, whose text differs
    /// from a member's "none".
    /// </summary>
    public static TheoryData<bool, string, string, string> Panels => new()
    {
        { true, "Night Owls", "OWL", "[OWL] Night Owls" },
        { true, "", "", ProfilePanel.NoClan },
        { false, "", "", ProfilePanel.GuestClan },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_account_panel_and_the_profile_window_show_the_clan_or_say_there_is_none(bool signedIn, string name, string tag, string shown)
    {
        using var run = new PlayerDataRun(signedIn, s => s.BanComprobationInMid = false);
        run.DataBase.isGuest = !signedIn;
        // The clan is set before the lobby loads, so the panel has it from its first frame.
        run.User.SetClan(name, tag);
        DeveloperMenu.Allowed = false;
        run.Run.World.Scenes.Load(LobbyScene.Name);
        run.Run.Step();

        Assert.Equal("Clan", run.Run.Label("Profile/ClanRow/Caption"));
        Assert.Equal(shown, run.Run.Label("Profile/ClanRow/Value"));
        run.Run.Click("TabBar/ProfileTab");
        run.Run.Step();
        Assert.Equal(shown, run.Run.Label("ProfileWindow/ClanRow/Value"));
        // What the player's own fighter carries into an offline match.
        Assert.Equal(signedIn ? tag : string.Empty, Vexa.Game.Data.ShownPlayer.Tag());
    }

    public static TheoryData<string, string, string> SignInTails => new()
    {
        { "|Night Owls|OWL", "Night Owls", "OWL" },
        { "", "", "" },
        // Not a clan of ours: shown as none rather than as whatever came.
        { "|Night Owls|O-W-L", "", "" },
        { "|<b>x</b>|OWL", "", "" },
    };

    /// <summary>
    /// The tail is joined on before the split, so "|Night Owls|OWL" adds two fields and an empty
    /// tail adds none. A bad name or tag must not fail the sign-in: parsing still succeeds, and
    /// both values come out empty even if just one was bad.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignInTails))]
    public void The_sign_in_reply_gives_the_clan_when_it_carries_one(string tail, string name, string tag)
    {
        var user = new LoginUserInfo();

        Assert.True(user.TryParseFullData((SignInTests.Reply("alice", "Ace") + tail).Split('|'), out var error), error);

        Assert.Equal((name, tag), (user.ClanName, user.ClanTag));
        Assert.Equal(tag.Length == 0 ? "Ace" : $"[{tag}] Ace", user.TaggedNick);
    }

    [Fact]
    public void The_clan_menu_keeps_the_players_clan_as_the_service_last_said()
    {
        var peer = new ScriptedPeer();
        using var run = new GameRun(peer.Transport);
        run.Start();
        run.SettleStartUp();
        peer.Reply("vx_Login", SignInTests.Reply("alice", "Ace"));
        run.Warden.Login("alice", "hunter22");
        run.SettleIo();
        run.Step(1, 1.1f);
        // The same object is kept through the test, so the later checks prove that the menu
        // changes the live record and does not need a new sign-in.
        var user = vx_DataBase.Instance!.LocalUser!;
        Assert.False(user.HasClan);

        peer.Reply("vx_Clan", "claninfo|7|Night Owls|OWL|Ace|1|150|1|50|3|\nmember|Ace|3|5|2|120|0");
        run.World.Scenes.Load(ClanMenuScene.Name);
        run.Step(1);
        run.SettleIo();
        Assert.Equal(("Night Owls", "OWL"), (user.ClanName, user.ClanTag));

        // Stands for a player who has lost the clan since the last read; the refresh must clear
        // the name and tag, and the nick loses its prefix.
        peer.Reply("vx_Clan", "noclan");
        run.World.FindFirst<vx_ClanMenu>()!.Refresh();
        run.SettleIo();
        Assert.False(user.HasClan);
        Assert.Equal("Ace", user.TaggedNick);
    }
}
