using Vexa.Game.Account;

namespace Vexa.Game.Tests.Faults;

/// <summary>The ways a request can fail on the wire, by name, for test tables.</summary>
public static class TransportFault
{
    public const string Refused = "refused";

    /// <summary>Names of the faults in which no usable reply arrives: the request ends as a network or HTTP error.</summary>
    public static IReadOnlyList<string> Failing { get; } = [Refused, "closed mid-reply", "stalls mid-reply", "never answers", "HTTP 500 page", "huge body", "endless body"];

    /// <summary>Names of the faults in which a reply arrives whole but says nothing the game knows.</summary>
    public static IReadOnlyList<string> Garbled { get; } = ["empty body", "not UTF-8"];

    public static TheoryData<string> Table(params IReadOnlyList<string>[] lists) => [.. lists.SelectMany(l => l)];

    /// <summary>The fault of a name; null for <see cref="Refused"/>, which is played by pointing the game at a closed port.</summary>
    public static Fault? Of(string name, string goodBody) => name switch
    {
        Refused => null,
        "closed mid-reply" => Fault.CloseMidReply(goodBody),
        "stalls mid-reply" => Fault.StallMidReply(goodBody),
        "never answers" => Fault.NeverAnswer,
        "HTTP 500 page" => Fault.ServerError,
        "huge body" => Fault.Huge(5 * 1024 * 1024),
        "endless body" => Fault.Endless,
        "empty body" => Fault.Empty,
        "not UTF-8" => Fault.NotUtf8,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such fault"),
    };

    /// <summary>What the facility's error text says for a fault of <see cref="Failing"/>.</summary>
    public static string ErrorOf(string name) => name switch
    {
        Refused => "Cannot connect to destination host",
        "closed mid-reply" => "Connection lost before the whole reply arrived",
        "never answers" or "stalls mid-reply" => "Request timeout after 1 s",
        "HTTP 500 page" => "HTTP 500 Internal Server Error",
        _ => "Reply is larger than 4194304 bytes",
    };

    /// <summary>What a screen's message line says after a request met the fault.</summary>
    public static string MessageOf(string name) => name switch
    {
        "HTTP 500 page" => ServiceTrouble.HttpProblem(500),
        "empty body" => ServiceTrouble.Empty,
        "not UTF-8" => ServiceTrouble.Unreadable,
        _ => ServiceTrouble.Unreachable,
    };

    /// <summary>Makes <paramref name="script"/> fail the way <paramref name="name"/> says.</summary>
    public static void Apply(FaultGame game, string script, string name, string goodBody)
    {
        if (Of(name, goodBody) is { } fault)
        {
            game.Break(script, fault);
        }
        else
        {
            game.Refuse(true);
        }
    }

    /// <summary>Undoes <see cref="Apply"/>: the script answers as a healthy service again.</summary>
    public static void Heal(FaultGame game, string script)
    {
        game.Break(script, null);
        game.Refuse(false);
    }
}
