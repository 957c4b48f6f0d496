namespace Vexa.Game.Account.Hosting;

/// <summary>
/// What the game hands the embedded account service it starts: its database file, the shared
/// secret, the game version to report, and the folder where mails are filed instead of sent.
/// </summary>
public sealed record EmbeddedServiceRequest(string DatabasePath, string SecretKey, string GameVersion, string OutboxFolder);
