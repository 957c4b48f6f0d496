using System.Text;
using Vexa.Engine;
using Vexa.Engine.Http;
using Vexa.Game.Account;
using Vexa.Template;

namespace Vexa.Game.Tests.Community;

/// <summary>A world whose web requests go to a scripted (or held) transport, stepped frame by frame.</summary>
internal sealed class CommunityWorld
{
    public const string Host = "http://127.0.0.1:5080/game/";
    public const string Secret = "s3cr3t";

    public CommunityWorld(IHttpTransport? transport = null)
    {
        World = new World();
        Transport = transport ?? Scripted;
        Http = GameServices.Of(World).UseTransport(Transport).Http;
        if (Transport is HeldTransport held)
        {
            held.Queue = World.MainThread;
        }
        Settings = new vx_WardenDataBase { PhpHostPath = Host, SecretKey = Secret };
    }

    public World World { get; }

    public ScriptedTransport Scripted { get; } = new();

    public IHttpTransport Transport { get; }

    public HttpFacility Http { get; }

    public vx_WardenDataBase Settings { get; }

    public void Frames(int count = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            World.Step(seconds);
        }
    }

    /// <summary>
    /// Makes an object holding a <typeparamref name="T"/> whose fields <paramref name="setUp"/>
    /// fills before the object goes live, as a scene sets its data before it starts.
    /// </summary>
    public T Place<T>(string name, Action<T> setUp, SceneObject? parent = null)
        where T : Trait, new()
    {
        var obj = World.Create(name, parent);
        obj.SetSelfActive(false);
        var trait = obj.Add<T>();
        setUp(trait);
        obj.SetSelfActive(true);
        return trait;
    }

    public static string Body(TransportRequest request) => Encoding.ASCII.GetString(request.Body ?? []);

    /// <summary>The form of a request as (name, value) pairs in the order sent.</summary>
    public static IReadOnlyList<(string Name, string Value)> Fields(TransportRequest request) =>
        [.. Body(request).Split('&').Select(pair => pair.Split('=', 2)).Select(p => (Uri.UnescapeDataString(p[0].Replace('+', ' ')), Uri.UnescapeDataString(p[1].Replace('+', ' '))))];
}
