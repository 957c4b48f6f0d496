using System.Globalization;
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Game.Shop;
using Vexa.Template;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Scenes;

/// <summary>
/// The lobby's profile window: the player's name, the coins on this device, the account's kills,
/// deaths, score, coins and play time, and every weapon this device owns, read again each time
/// the window is shown.
/// </summary>
public sealed class LobbySummaryCard : Trait
{
    public const string NoWeapons = "No weapons owned yet.";

    public UiText? NameText;
    public UiText? CoinsText;
    public UiText? WeaponsText;

    public static SceneObject Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var card = Card(root, "ProfileWindow", 560f, 560f);
        var summary = card.Add<LobbySummaryCard>();
        Label(card, "Heading", "Profile", 26f);
        summary.NameText = Label(card, "NameText", string.Empty, 30f, 44f);
        summary.CoinsText = Label(card, "DeviceCoinsText", string.Empty, 20f);
        summary.CoinsText.Color = MessageColor;
        // The account's own figures, as the service keeps them ("-" for a guest).
        LobbyPlayerData.AccountRows(card, 512f);
        Label(card, "WeaponsCaption", "Weapons on this device", 18f, 28f).Color = MutedTextColor;
        summary.WeaponsText = Label(card, "WeaponsText", string.Empty, 17f, 120f);
        summary.WeaponsText.Rect.SizeDelta = new Vector2(512f, 120f);
        summary.WeaponsText.Alignment = UiTextAnchor.TopLeft;
        return card;
    }

    protected override void OnEnabled()
    {
        var name = LobbyWallet.PlayerName(World);
        Set(NameText, name);
        Set(CoinsText, LobbyScene.DeviceCoinsCaption + ": " + LobbyWallet.Balance(World).ToString(CultureInfo.InvariantCulture));
        // Bought, unlocked by video, or free from the start: every weapon the player can take into a match.
        var marks = GameServices.Of(World).Preferences;
        var owned = GameSettings.AllWeapons.Where(w => OwnedWeaponMarks.IsOwned(marks, w.Name) || (w.Price <= 0 && !w.isVideo)).Select(w => w.Name).ToList();
        Set(WeaponsText, owned.Count == 0 ? NoWeapons : string.Join(", ", owned));
    }

    private static void Set(UiText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
