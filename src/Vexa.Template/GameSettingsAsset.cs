namespace Vexa.Template;

/// <summary>The shipped game data the template reads at start: the version and the coin rules.</summary>
public sealed class GameSettingsAsset
{
    public const string AssetName = "GameSettings";

    public string GameVersion = "1.0.0";
    public int InitialCoins = 100;
    public int CoinScoreValue = 100;
}
