/*
 * Covers the vx_DataBase service object: how it is found, how long it lives and what OnLogin does.
 * Instance gives the one object that scene loads leave in place. OnLogin stores the record, marks
 * the user as signed in, adds staff to the static GameSettings.GameTeam list and schedules the ban
 * check. The tests add the service to a GameRun with Make, apart from the scene-load test, where
 * the sign-in screen creates it.
 */
using Vexa.Game.Data;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Data;

public class DataBaseTests
{
    private static vx_DataBase Make(GameRun run) => run.World.Create("vx_DataBase").Add<vx_DataBase>();

    /// <summary>
    /// The nickname varies because the staff list matches on it; LoginName stays alice, which the
    /// token test depends on.
    /// </summary>
    private static LoginUserInfo User(string nick, LoginUserInfo.Status status = LoginUserInfo.Status.NormalUser) =>
        new() { LoginName = "alice", NickName = nick, UserStatus = status };

    [Fact]
    public void Instance_is_null_until_the_object_exists_and_then_cached()
    {
        using var run = new GameRun();
        // The null result is not cached: the same property finds the object once it has been
        // created.
        Assert.Null(vx_DataBase.Instance);
        var db = Make(run);
        Assert.Same(db, vx_DataBase.Instance);
        Assert.Same(db, vx_DataBase.Instance);
        Assert.True(db.Owner.IsKeptAcrossLoads);
        Assert.Same(run.Settings, db.Data);

        // A search would find nothing now; the cached object is still the answer.
        db.Owner.SetSelfActive(false);
        Assert.Null(run.World.FindFirst<vx_DataBase>());
        Assert.Same(db, vx_DataBase.Instance);
    }

    [Fact]
    public void The_sign_in_screen_creates_the_service_only_once_across_scene_loads()
    {
        using var run = new GameRun(new ScriptedPeer().Transport);
        run.Start();
        var first = vx_DataBase.Instance;
        run.World.Scenes.Load("Lobby");
        // Returning to SignIn brings back the screen that creates the service, so a second copy
        // would show up in the count below if it were made again.
        run.World.Scenes.Load("SignIn");
        run.Step();
        Assert.NotNull(first);
        Assert.Same(first, vx_DataBase.Instance);
        Assert.Single(run.World.FindAll<vx_DataBase>());
    }

    [Fact]
    public void OnLogin_takes_the_record_itself_clears_guest_and_schedules_the_ban_check()
    {
        using var run = new GameRun();
        var db = Make(run);
        db.isGuest = true;
        var user = User("Ace");
        db.OnLogin(user);

        Assert.True(db.isLogged);
        Assert.False(db.isGuest);
        // Identity matters: the service works on the caller's record, not on a copy of it.
        Assert.Same(user, db.LocalUser);
        Assert.True(db.HasPendingCall(vx_DataBase.BanCheckCall));
        Assert.Empty(GameSettings.GameTeam);
    }

    [Fact]
    public void Without_the_mid_game_ban_check_nothing_is_scheduled()
    {
        using var run = new GameRun(configure: s => s.BanComprobationInMid = false);
        var db = Make(run);
        db.OnLogin(User("Ace"));
        Assert.False(db.HasPendingCall());
    }

    [Fact]
    public void A_moderator_joins_the_staff_list_in_blue_and_becomes_the_current_team_user()
    {
        using var run = new GameRun();
        var db = Make(run);
        db.OnLogin(User("Mo", LoginUserInfo.Status.Moderator));

        var entry = Assert.Single(GameSettings.GameTeam);
        Assert.Equal(("Mo", GameTeamInfo.Role.Moderator, string.Empty), (entry.UserName, entry.m_Role, entry.Password));
        Assert.Equal(Vexa.Engine.Rendering.Color.Blue, entry.m_Color);
        Assert.Same(entry, GameSettings.CurrentTeamUser);
    }

    /// <summary>
    /// A Banned status does not stop OnLogin itself: the record is still stored, and only the staff
    /// list is left alone.
    /// </summary>
    [Theory]
    [InlineData(LoginUserInfo.Status.NormalUser)]
    [InlineData(LoginUserInfo.Status.Banned)]
    public void Only_staff_join_the_staff_list(LoginUserInfo.Status status)
    {
        using var run = new GameRun();
        var db = Make(run);
        var user = User("Ace", status);
        db.OnLogin(user);
        Assert.Same(user, db.LocalUser);
        Assert.Empty(GameSettings.GameTeam);
        Assert.Null(GameSettings.CurrentTeamUser);
    }

    [Fact]
    public void A_second_sign_in_replaces_the_record_and_stays_signed_in()
    {
        using var run = new GameRun();
        var db = Make(run);
        db.OnLogin(User("Ace"));
        var second = new LoginUserInfo { LoginName = "bob", NickName = "Bee" };
        db.OnLogin(second);
        Assert.True(db.isLogged);
        Assert.False(db.isGuest);
        Assert.Same(second, db.LocalUser);
    }

    [Fact]
    public void An_admin_already_on_the_staff_list_changes_nothing()
    {
        using var run = new GameRun();
        var existing = new GameTeamInfo { UserName = "Boss" };
        // The entry is in place before sign-in and matches the nickname, so OnLogin neither adds a
        // second Boss nor sets CurrentTeamUser.
        GameSettings.GameTeam.Add(existing);
        var db = Make(run);
        db.OnLogin(User("Boss", LoginUserInfo.Status.Admin));
        Assert.Single(GameSettings.GameTeam);
        Assert.Null(GameSettings.CurrentTeamUser);

        // Chief is not on the list yet, so this sign-in does set CurrentTeamUser, with the Admin
        // role and the colour red.
        db.OnLogin(User("Chief", LoginUserInfo.Status.Admin));
        Assert.Equal(Vexa.Engine.Rendering.Color.Red, GameSettings.CurrentTeamUser!.m_Color);
        Assert.Equal(GameTeamInfo.Role.Admin, GameSettings.CurrentTeamUser.m_Role);
    }

    [Fact]
    public void FireUpdateData_hands_listeners_the_record_itself_or_null_for_a_guest()
    {
        using var run = new GameRun();
        var db = Make(run);
        var seen = new List<LoginUserInfo?>();
        vx_DataBase.OnUpdateData += seen.Add;
        db.FireUpdateData();
        var user = User("Ace");
        db.OnLogin(user);
        db.FireUpdateData();
        // Two entries for two explicit calls show that OnLogin does not raise the event itself.
        Assert.Equal([null, user], seen);
    }

    [Fact]
    public void The_tokens_are_digests_of_the_secret_and_of_the_login_name_with_it()
    {
        using var run = new GameRun();
        var db = Make(run);
        Assert.Equal("33e1b232a4e6fa0028a6670753749a17", db.GetUserToken());
        // The complete token includes the login name, so it is read only after sign-in; vx_Ban
        // requests for alice carry this same digest in their hash field.
        db.OnLogin(User("Ace"));
        Assert.Equal("0b41ba553c85c4c2ff5b1719a8f07125", db.GetUserTokenComplete());
    }
}
