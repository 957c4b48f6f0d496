namespace Vexa.Game.Account.Hosting;

/// <summary>What the game hands the embedded account service it starts: its database file, the shared secret and the user's data folder.</summary>
public sealed record EmbeddedServiceRequest(string DatabasePath, string SecretKey, string DataFolder);
