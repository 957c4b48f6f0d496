using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Match.Play;
using Vexa.Match.Simulation;
using Vexa.Template;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Scenes;

/// <summary>
/// The lobby's choice of the offline match's arena and mode: a button per arena and per mode on
/// two rows, the chosen ones lit, kept in the preference store for the next match.
/// </summary>
public sealed class OfflineMatchChoice : Trait
{
    private readonly List<(string Arena, UiButton Button)> _arenas = [];
    private readonly List<(MatchMode Mode, UiButton Button)> _modes = [];

    public const string TeamMatchCaption = "Team match";

    public const string FreeForAllCaption = "Free-for-all";

    /// <summary>The name the lobby shows for a mode.</summary>
    public static string NameOf(MatchMode mode) => mode == MatchMode.FreeForAll ? FreeForAllCaption : TeamMatchCaption;

    /// <summary>The name the lobby shows for an arena: its own, capitalised.</summary>
    public static string NameOf(string arena) => string.IsNullOrEmpty(arena) ? arena : char.ToUpperInvariant(arena[0]) + arena[1..];

    /// <summary>Adds the arena row and the mode row to <paramref name="card"/>.</summary>
    public static OfflineMatchChoice Build(SceneObject card, int firstTabIndex)
    {
        ArgumentNullException.ThrowIfNull(card);
        var holder = Node(card, "OfflineMatchChoice");
        holder.Get<UiRect>()!.SizeDelta = new Vector2(400f, (RowHeight * 2f) + 8f);
        var choice = holder.Add<OfflineMatchChoice>();
        var tab = firstTabIndex;
        var arenaRow = Row(holder, "ArenaChoice", -(RowHeight + 8f));
        var arenas = ArenaLayout.Names;
        for (var i = 0; i < arenas.Count; i++)
        {
            var arena = arenas[i];
            var button = Button(arenaRow, NameOf(arena) + "ArenaButton", NameOf(arena), () => choice.PickArena(arena), tab++, primary: false);
            Place(button, i);
            choice._arenas.Add((arena, button));
        }
        var modeRow = Row(holder, "ModeChoice", 0f);
        var modes = Enum.GetValues<MatchMode>();
        for (var i = 0; i < modes.Length; i++)
        {
            var mode = modes[i];
            var button = Button(modeRow, mode + "Button", NameOf(mode), () => choice.PickMode(mode), tab++, primary: false);
            Place(button, i);
            choice._modes.Add((mode, button));
        }
        return choice;
    }

    private const float CaptionWidth = 88f;
    private const float ButtonWidth = 148f;

    private static SceneObject Row(SceneObject holder, string name, float y)
    {
        var row = Node(holder, name);
        row.Get<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, y), new Vector2(400f, RowHeight));
        var caption = Label(row, "Caption", name == "ArenaChoice" ? "Arena" : "Mode", 18f);
        caption.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(CaptionWidth, RowHeight));
        return row;
    }

    private static void Place(UiButton button, int index) =>
        button.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(CaptionWidth + (index * (ButtonWidth + 8f)), 0f), new Vector2(ButtonWidth, RowHeight));

    protected override void OnEnabled() => Show(MatchScene.ArenaOf(World), MatchScene.ModeOf(World));

    /// <summary>Keeps <paramref name="arena"/> for the next offline match and lights its button.</summary>
    public void PickArena(string arena)
    {
        var prefs = GameServices.Of(World).Preferences;
        prefs.SetText(MatchScene.ArenaKey, arena);
        prefs.SaveIfChanged();
        Show(arena, MatchScene.ModeOf(World));
    }

    /// <summary>Keeps <paramref name="mode"/> for the next offline match and lights its button.</summary>
    public void PickMode(MatchMode mode)
    {
        var prefs = GameServices.Of(World).Preferences;
        prefs.SetInt(MatchScene.ModeKey, (int)mode);
        prefs.SaveIfChanged();
        Show(MatchScene.ArenaOf(World), mode);
    }

    private static void Light(UiButton button, bool chosen)
    {
        if (button.Owner.Get<UiImage>() is { } back)
            back.Color = chosen ? ButtonColor : SecondaryButtonColor;
    }

    private void Show(string arena, MatchMode mode)
    {
        foreach (var (each, button) in _arenas)
            Light(button, each == arena);
        foreach (var (each, button) in _modes)
            Light(button, each == mode);
    }
}
