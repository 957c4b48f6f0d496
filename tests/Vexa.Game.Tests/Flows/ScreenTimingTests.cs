/*
 * Drives the sign-in screen with hand-sized frame steps and checks what shows between them. Each
 * test builds its own GameRun over a fresh ScriptedPeer, starts it, then alternates actions with
 * Step, so timing follows the step lengths rather than the wall clock.
 */
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Flows;

public class ScreenTimingTests
{
    [Fact]
    public void A_panel_change_waits_half_the_change_animation_then_shows_only_that_panel()
    {
        using var run = new GameRun(new ScriptedPeer().Transport);
        var warden = run.Start();
        run.Step(1, 0.5f);
        warden.ChangePanel(vx_Warden.ResetRequestPanel);
        // After 0.1 s the old panel must still show; the next step brings the total to 0.25 s,
        // when the new one replaces it.
        run.Step(1, 0.1f);
        Assert.Equal(0, run.VisiblePanel());
        run.Step(1, 0.15f);
        Assert.Equal(vx_Warden.ResetRequestPanel, run.VisiblePanel());
        Assert.Single(warden.Panels, p => p.IsSelfActive);
    }

    [Fact]
    public void The_fade_takes_half_a_second_from_clear_and_no_time_from_opaque()
    {
        using var run = new GameRun(new ScriptedPeer().Transport);
        var warden = run.Start();
        warden.LoadClanMenu();
        // Two steps of 0.2 s make 0.4 s of a 0.5 s fade, so alpha is near 0.8.
        run.Step(2, 0.2f);
        Assert.Equal("SignIn", run.ActiveScene);
        Assert.InRange(run.Warden.FadeAlpha!.Alpha, 0.8f, 0.9f);
        run.Step(2, 0.2f);
        Assert.Equal("ClanMenu", run.ActiveScene);

        run.World.Scenes.Load("SignIn");
        run.Step();
        // Starting opaque leaves nothing to fade, so a single step is enough to change scene.
        run.Warden.FadeAlpha!.Alpha = 1f;
        run.Warden.LoadAdminPanel();
        run.Step();
        Assert.Equal("AdminPanel", run.ActiveScene);
        run.Click("ReplyCard/BackButton");
        run.Step();
        Assert.Equal("SignIn", run.ActiveScene);
    }

    [Fact]
    public void The_terms_view_opens_and_closes()
    {
        using var run = new GameRun(new ScriptedPeer().Transport);
        run.Start();
        run.Click("Panels/SignInPanel/TermsButton");
        Assert.True(run.Object("TermsAndConditions").IsSelfActive);
        run.Click("TermsAndConditions/Card/CloseButton");
        Assert.False(run.Object("TermsAndConditions").IsSelfActive);
    }
}
