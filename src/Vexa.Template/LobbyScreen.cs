using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Template;

/// <summary>The lobby's header: the player's name and the device's coin balance for that name.</summary>
public sealed class LobbyScreen : Trait
{
    public UiText? PlayerNameText;
    public UiText? CoinsText;

    /// <summary>Shows <paramref name="name"/>, remembers it as the lobby's player name and shows its balance.</summary>
    public void ShowPlayer(string name)
    {
        name ??= string.Empty;
        if (PlayerNameText is not null)
        {
            PlayerNameText.Text = name;
        }
        var preferences = GameServices.Of(World).Preferences;
        preferences.SetText(VirtualCoin.UserNameKey, name);
        preferences.SaveIfChanged();
        UpdateCoinsText();
    }

    public void UpdateCoinsText()
    {
        var name = PlayerNameText?.Text ?? string.Empty;
        GameSettings.VirtualCoins.LoadCoins(name);
        if (CoinsText is not null)
        {
            CoinsText.Text = GameSettings.VirtualCoins.UserCoins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
