using System.Text;

namespace Vexa.Game.Tests.Faults;

/// <summary>One way for <see cref="FaultServer"/> to answer a request.</summary>
public sealed record Fault(FaultKind Kind, int Status, byte[] Body)
{
    public static Fault Text(string body, int status = 200) => new(FaultKind.Reply, status, Encoding.UTF8.GetBytes(body));

    public static Fault Bytes(byte[] body) => new(FaultKind.Reply, 200, body);

    public static Fault Empty { get; } = new(FaultKind.Reply, 200, []);

    /// <summary>An error page such as a crashed script behind a web server sends.</summary>
    public static Fault ServerError { get; } = Text("<html><body><h1>500 Internal Server Error</h1>success save successpt yes reply|x|y|1</body></html>", 500);

    /// <summary>Bytes that are not UTF-8: lone continuation bytes, an overlong form, a cut sequence.</summary>
    public static Fault NotUtf8 { get; } = Bytes([0x80, 0xC0, 0xAF, 0xFE, 0xFF, (byte)'|', 0xE2, 0x82]);

    public static Fault NeverAnswer { get; } = new(FaultKind.NeverAnswer, 200, []);

    public static Fault Endless { get; } = new(FaultKind.Endless, 200, []);

    /// <summary>A body larger than the facility's reply cap, with its length declared up front.</summary>
    public static Fault Huge(int bytes) => new(FaultKind.Reply, 200, Encoding.ASCII.GetBytes(new string('s', bytes)));

    public static Fault CloseMidReply(string body) => new(FaultKind.CloseMidReply, 200, Encoding.UTF8.GetBytes(body));

    /// <summary>Sends the head and half the body, then keeps the connection open and silent.</summary>
    public static Fault StallMidReply(string body) => new(FaultKind.StallMidReply, 200, Encoding.UTF8.GetBytes(body));

    public static Fault Held(string body) => new(FaultKind.Held, 200, Encoding.UTF8.GetBytes(body));
}
