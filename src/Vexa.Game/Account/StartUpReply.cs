namespace Vexa.Game.Account;

/// <summary>The start-up script's "address|version" reply; the version is null when the reply carries none.</summary>
public readonly record struct StartUpReply(string Address, string? GameVersion)
{
    public static StartUpReply Read(string body)
    {
        // Scripts tend to end their reply with a line break: it is no part of the address or
        // the version, and left in it would call every build outdated.
        var fields = (body ?? string.Empty).Split('|');
        return new StartUpReply(fields[StartUpFields.Address].Trim(), fields.Length < StartUpFields.Count ? null : fields[StartUpFields.GameVersion].Trim());
    }
}
