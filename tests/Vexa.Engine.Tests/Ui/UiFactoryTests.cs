/*
 * Runs controls made by UiFactory through whole small screens, to show that their parts are wired
 * together. The first test fills in a sign-in form with clicks, typing and keys; the second fills
 * a scroll list and a dropdown. Both end by asking UiVisibleQuery what a player would see.
 */
using System.Numerics;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Tests.Ui;

public class UiFactoryTests
{
    [Fact]
    public void A_sign_in_form_built_from_the_factory_works_by_pointer_and_keys()
    {
        var scene = new UiScene();
        var panel = UiFactory.Panel(scene.Root, "SignIn", UiFactory.PanelColor);
        var user = UiFactory.InputField(panel.Owner, "UserNameInput", "User name");
        user.Rect.AnchoredPosition = new Vector2(0, -60);
        var password = UiFactory.InputField(panel.Owner, "PasswordInput", "Password", UiContentType.Password);
        var remember = UiFactory.Toggle(panel.Owner, "RememberToggle", "Remember me");
        remember.Rect.AnchoredPosition = new Vector2(0, 60);
        var signIn = UiFactory.Button(panel.Owner, "SignInButton", "SIGN IN");
        signIn.Rect.AnchoredPosition = new Vector2(0, 120);
        var submitted = new List<string>();
        signIn.Clicked += () => submitted.Add(user.Text + ":" + password.Text);
        // Enter in the password field raises Submitted, which presses the button, so both ways of
        // signing in end in the same handler.
        password.Submitted += _ => signIn.Click();

        var userCentre = user.Rect.PixelBox.Center;
        scene.Click(userCentre.X, userCentre.Y);
        scene.Type("ann");
        scene.Key(Engine.Ui.Input.UiKey.Tab);
        scene.Type("pw1");
        var rememberCentre = remember.Rect.PixelBox.Center;
        scene.Click(rememberCentre.X, rememberCentre.Y);
        // The pointer has just been on the toggle, so focus goes back to the password field to
        // receive Enter.
        password.Focus();
        scene.Key(Engine.Ui.Input.UiKey.Enter);

        Assert.Equal(["ann:pw1"], submitted);
        Assert.True(remember.IsOn);
        Assert.True(remember.CheckMark!.Owner.IsActive);
        // Keyed by path, so two visible elements with the same path would make ToDictionary throw.
        var seen = UiVisibleQuery.Collect(scene.Ui).ToDictionary(e => e.Path);
        Assert.Equal("ann", seen["Canvas/SignIn/UserNameInput/Text"].Text);
        // The password shows one star per character, and its placeholder is empty once there is
        // text.
        Assert.Equal("***", seen["Canvas/SignIn/PasswordInput/Text"].Text);
        Assert.Equal("", seen["Canvas/SignIn/PasswordInput/Placeholder"].Text);
        Assert.Equal("Remember me", seen["Canvas/SignIn/RememberToggle"].Text);
        Assert.Equal("SIGN IN", seen["Canvas/SignIn/SignInButton"].Text);
    }

    [Fact]
    public void A_factory_scroll_list_and_drop_down_fill_like_the_shop()
    {
        var scene = new UiScene();
        var list = UiFactory.ScrollList(scene.Root, "ListPanel", spacing: 2);
        var category = UiFactory.Dropdown(scene.Root, "catDropDown", ["ALL", "WEAPON"]);
        category.Rect.AnchoredPosition = new Vector2(0, -250);
        for (var i = 0; i < 20; i++)
            UiFactory.Button(list.Content!.Owner, $"Item{i}", $"GUN {i}");

        category.Value = 1;

        Assert.Equal("WEAPON", category.CaptionLabel!.Text);
        // Twenty rows of 40 with 19 gaps of 2 make 838; less the visible height of 300, 538 can be
        // scrolled.
        Assert.Equal(20 * 40 + 19 * 2 - 300, list.Overflow.Y);
        var shown = UiVisibleQuery.Collect(scene.Ui).Where(e => e.Kind == "button").ToList();
        // Rows start every 42 units. Row 7 starts at 294 and still shows its top edge, while row 8
        // starts at 336, out of view, so rows 0 to 7 count.
        Assert.Equal(8, shown.Count);
        Assert.Equal("GUN 7", shown[^1].Text);
    }
}
