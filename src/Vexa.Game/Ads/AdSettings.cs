namespace Vexa.Game.Ads;

/// <summary>
/// The ad identifiers shipped with the game, asset "AdSettings". The shipped file keeps test
/// mode on: our ad client serves test ads from a simulated network only.
/// </summary>
public sealed class AdSettings
{
    public const string AssetName = "AdSettings";

    public bool isTesting = true;
    public string AN_appid = string.Empty;
    public string AN_bannerid = string.Empty;
    public string AN_interstialid = string.Empty;
    public string AN_rewadid = string.Empty;
}
