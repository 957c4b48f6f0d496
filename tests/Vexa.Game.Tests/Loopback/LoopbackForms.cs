/*
 * Holds the steps that the loopback tests share: bringing a game past start-up, then registering
 * and signing in through the forms. Each helper clicks, settles the HTTP traffic and steps frames
 * where a panel has to change. Begin comes first; the form helpers do not check the outcome, so a
 * refused sign-in is left for the caller to read from MessageLine.
 */
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Loopback;

/// <summary>The sign-in scene driven through its forms against a real loopback service, as a player would.</summary>
public static class LoopbackForms
{
    public const string SignIn = "Panels/SignInPanel/";
    public const string Register = "Panels/RegisterPanel/";

    /// <summary>A game pointed at <paramref name="service"/>, past its start-up requests.</summary>
    public static GameRun Begin(LoopbackService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        var run = new GameRun(transport: null, host: service.BaseUrl);
        run.Start();
        run.SettleIo();
        // The ban list is asked for one second after the start-up reply. The first SettleIo brings
        // that reply in, 1.1 s passes the wait, and the second brings in the list.
        run.Step(1, 1.1f);
        run.SettleIo();
        run.Step(2);
        return run;
    }

    public static void RegisterWithForm(GameRun run, string user, string nick, string pass, string email)
    {
        ArgumentNullException.ThrowIfNull(run);
        run.Click(SignIn + "RegisterButton");
        run.Step(1, 0.5f);
        run.Type(Register + "UserNameInput", user);
        run.Type(Register + "NickNameInput", nick);
        run.Type(Register + "EmailRow/EmailInput", email);
        run.Type(Register + "PasswordInput", pass);
        run.Type(Register + "RePasswordInput", pass);
        run.Click(Register + "SignUpButton");
        run.SettleIo();
        run.Step(1, 0.5f);
    }

    public static void SignInWithForm(GameRun run, string user, string pass)
    {
        ArgumentNullException.ThrowIfNull(run);
        // Registration and earlier attempts can leave another panel up, so sign-in is brought back
        // and given 0.5 s to appear before typing.
        if (run.VisiblePanel() != 0)
        {
            run.Warden.ChangePanel(0);
            run.Step(1, 0.5f);
        }
        run.Type(SignIn + "UserNameInput", user);
        run.Type(SignIn + "PasswordInput", pass);
        run.Click(SignIn + "SignInButton");
        run.SettleIo();
    }
}
