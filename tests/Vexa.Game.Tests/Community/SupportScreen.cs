/*
 * Builds the support window for the tests: it creates the scene objects, hands them to the support
 * component and connects the input and button events. Tests type into the fields and click the
 * buttons, then read the resulting state through the properties. SignIn plays the part of the
 * sign-in screen, and ExpectedHash and Url give the values a sent request is compared with.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Account;
using Vexa.Game.Community;
using Vexa.Game.Data;

namespace Vexa.Game.Tests.Community;

/// <summary>
/// The support window with every part the scene gives it, beside a (quiet) sign-in screen and
/// the player data service, its controls bound as the scene binds them.
/// </summary>
internal sealed class SupportScreen
{
    /// <summary>
    /// Differs from the login name used in SignIn only by its capital letter, which is enough to
    /// give another hash. A request signed with the wrong name is thus noticed.
    /// </summary>
    public const string Nick = "Neo";
    public const string Token = "tok-42";
    /// <summary>
    /// Horizontal start position of the window, which tests compare with to see that it has not
    /// moved before sign-in.
    /// </summary>
    public const float HiddenX = 141f;
    public const float WindowY = 30f;

    /// <summary>
    /// Creates the parts before the support component, whose setup callback stores references to
    /// them. Without a warden, LogLine is null and confirmations have to go elsewhere.
    /// </summary>
    public SupportScreen(CommunityWorld game, bool withWarden = true)
    {
        Game = game;
        var world = game.World;
        DataBase = game.Place<vx_DataBase>("DataBase", _ => { });
        if (withWarden)
        {
            Warden = game.Place<vx_Warden>("Warden", w =>
            {
                // Its own start-up request is not what these tests look at.
                w.IsEnabled = false;
                w.LogText = world.Create("LogText").Add<UiText>();
            });
        }
        var canvas = world.Create("Canvas").Add<UiCanvas>().Owner;
        var window = world.Create("SupportWindow", canvas);
        WindowRect = window.Add<UiRect>();
        WindowRect.AnchoredPosition = new Vector2(HiddenX, WindowY);
        LoginBlock = world.Create("LoginBlock", window).Add<UiRect>().Owner;
        ReplyWindow = world.Create("ReplyWindow", window).Add<UiRect>().Owner;
        Loading = world.Create("Loading", window).Add<UiRect>().Owner;
        Title = world.Create("Title", window).Add<UiInputField>();
        Content = world.Create("Content", window).Add<UiInputField>();
        Summit = world.Create("Summit", window).Add<UiButton>();
        // Close, Message and Reply sit under the reply window, while the form's fields and the
        // Summit button sit directly in the main window.
        Close = world.Create("Close", ReplyWindow).Add<UiButton>();
        Message = world.Create("Message", ReplyWindow).Add<UiText>();
        Reply = world.Create("Reply", ReplyWindow).Add<UiText>();
        Support = game.Place<vx_UserSupport>("Support", s =>
        {
            s.Settings = game.Settings;
            s.LoginBlock = LoginBlock;
            s.ReplyWindow = ReplyWindow;
            s.Loading = Loading;
            s.TitleInput = Title;
            s.ContentInput = Content;
            s.SummitButton = Summit;
            s.CloseButton = Close;
            s.MessageText = Message;
            s.ReplyText = Reply;
            s.WindowTransform = WindowRect;
        });
        // Both fields trigger the same check, because the button depends on title and message
        // together. Bound after placing, as the handlers need Support to be set.
        Title.ValueChanged += _ => Support.CheckTexts();
        Content.ValueChanged += _ => Support.CheckTexts();
        Summit.Clicked += Support.Send;
        Close.Clicked += Support.CloseTicket;
    }

    public CommunityWorld Game { get; }

    public vx_DataBase DataBase { get; }

    public vx_Warden? Warden { get; }

    public vx_UserSupport Support { get; }

    public UiRect WindowRect { get; }

    public SceneObject LoginBlock { get; }

    public SceneObject ReplyWindow { get; }

    public SceneObject Loading { get; }

    public UiInputField Title { get; }

    public UiInputField Content { get; }

    public UiButton Summit { get; }

    public UiButton Close { get; }

    public UiText Message { get; }

    public UiText Reply { get; }

    /// <summary>
    /// Null when there is no warden, otherwise the text last shown on its log line.
    /// </summary>
    public string? LogLine => Warden?.LogText?.Text;

    /// <summary>What the sign-in screen does on success: hand the user over, then raise its sign-in event.</summary>
    public void SignIn(string token = Token)
    {
        // User and token must be in place before OnLogin is called, because that starts the ticket
        // check, which sends the nick name and the token.
        DataBase.OnLogin(new LoginUserInfo { LoginName = "neo", NickName = Nick, ID = 12 });
        DataBase.SessionToken = token;
        Support.OnLogin();
    }

    /// <summary>The signature computed here on its own, not through the game's helper.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "The wire protocol signs with MD5.")]
    public static string ExpectedHash(string signed) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(signed + CommunityWorld.Secret)));

    public static string Url => CommunityWorld.Host + "vx_Support.php";
}
