using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Template;

namespace Vexa.Game.Shop;

/// <summary>The shop's balance line: the lobby player's device coins, kept up to date while shown.</summary>
public sealed class WalletLabel : Trait
{
    public const string Prefix = "COINS (THIS DEVICE) ";

    public UiText? Text;
    private int _shown = int.MinValue;

    protected override void OnEnabled()
    {
        // Read the stored balance once: the shop and the rewards change it through the wallet,
        // which keeps the loaded figure current.
        Show(LobbyWallet.Balance(World));
    }

    protected override void OnFrame() => Show(GameSettings.VirtualCoins.UserCoins);

    private void Show(int coins)
    {
        if (coins == _shown || Text is null)
        {
            return;
        }
        _shown = coins;
        Text.Text = Prefix + coins.ToString(CultureInfo.InvariantCulture);
    }
}
