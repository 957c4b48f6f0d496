using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Scenes;

/// <summary>The admin panel and the clan menu as they stand today: a title, a note and the way back.</summary>
public static class PlaceholderScene
{
    public const string AdminPanel = "AdminPanel";
    public const string ClanMenu = "ClanMenu";

    public static SceneObject Build(World world, string name, string title, string note)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Screen(world, name + "Screen");
        var card = Card(root, "Card", 520f, 260f);
        Label(card, "Heading", title, 26f);
        Label(card, "Note", note, 18f, 60f).Color = MutedTextColor;
        Button(card, "BackButton", "Back", () => vx_DataBaseUtils.LoadLevel(SignInScene.Name), 1);
        card.Get<UiRect>()!.AnchoredPosition = Vector2.Zero;
        root.SetSelfActive(true);
        return root;
    }
}
