namespace Vexa.AccountService.Storage;

/// <summary>One clan as stored, without its members.</summary>
public sealed record ClanRecord(int Id, string Name, string Tag, string Message, bool Open);
