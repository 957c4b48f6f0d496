/*
 * Gives a test one account, registered and signed in over plain HTTP, with its own world and a
 * typed client that uses the session. SignInAsync is the way in, as the constructor is private.
 * Calls begun on Client are then passed to Finish, and StepUntil waits for anything else, such as
 * a pushed event. Both step the world on the calling thread, because replies reach it only that
 * way.
 */
using Vexa.Engine;
using Vexa.Game.Tests.Loopback;
using Vexa.Template;

namespace Vexa.Game.Tests.Social;

/// <summary>One signed-in player with a world of their own, as each game process has.</summary>
internal sealed class SocialPlayer : IDisposable
{
    private readonly World world = new();

    private SocialPlayer(LoopbackService service, string token, string secret)
    {
        // The token is kept with the world, so two players in one test do not share a session.
        AccountSession.Of(world).Token = token;
        Client = AccountClient.For(world, new vx_WardenDataBase { PhpHostPath = service.BaseUrl, SecretKey = secret });
    }

    public IAccountService Client { get; }

    public World World => world;

    /// <summary>Steps the world a frame of <paramref name="frameSeconds"/> of its clock whenever a reply or an event is handed to it, until <paramref name="done"/>.</summary>
    public bool StepUntil(Func<bool> done, float frameSeconds = 0f)
    {
        // At most 600 rounds of 50 ms, about 30 s. Running out gives false and no failure, so the
        // caller has to assert the result.
        for (var i = 0; i < 600 && !done(); i++)
        {
            world.MainThread.WaitForWork(TimeSpan.FromMilliseconds(50));
            world.Step(frameSeconds);
        }

        return done();
    }

    public static async Task<SocialPlayer> SignInAsync(LoopbackService service, string name, string secret)
    {
        // The base address must end in exactly one slash, or the relative page names would not
        // resolve beneath it.
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl.TrimEnd('/') + "/") };
        var password = "secret1";
        // The nick is the name with "_n" added, so "bob" becomes "bob_n". The hash signs name and
        // password joined in that order with the secret the service was started with.
        using var register = new FormUrlEncodedContent([
            new("name", name), new("nick", name + "_n"), new("password", password), new("email", "none"),
            new("hash", RequestSigning.Sign(name + password, secret))]);
        Assert.Equal("success", await (await http.PostAsync("vx_Register.php", register)).Content.ReadAsStringAsync());
        using var signIn = new FormUrlEncodedContent([new("name", name), new("password", password)]);
        var line = (await (await http.PostAsync("vx_Login.php", signIn)).Content.ReadAsStringAsync()).Split('|');
        return new SocialPlayer(service, line[SignInFields.SessionToken], secret);
    }

    public AccountCall Finish(AccountCall call)
    {
        for (var i = 0; i < 600 && !call.IsDone; i++)
        {
            world.MainThread.WaitForWork(TimeSpan.FromMilliseconds(50));
            // Zero seconds, so waiting for an answer does not set off anything timed by the game's
            // clock.
            world.Step(0f);
        }

        Assert.True(call.IsDone, "the service never answered");
        return call;
    }

    public void Dispose() => GameServices.Of(world).Http.Dispose();
}
