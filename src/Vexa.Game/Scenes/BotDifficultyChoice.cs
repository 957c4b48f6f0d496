/*
 * Builds a row with one button per BotDifficulty value and keeps the lit button in step with the
 * stored choice. Build creates the caption and buttons and ties each button to Pick, which saves
 * the value and then calls Show. Enabling the trait also calls Show, with the difficulty read for
 * the world, so a choice changed elsewhere appears the next time it is enabled.
 */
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
/// The options window's bot difficulty: Easy, Normal and Hard buttons, the chosen one lit, kept
/// in the preference store for the next match.
/// </summary>
public sealed class BotDifficultyChoice : Trait
{
    /// <summary>
    /// Pairs each button with its value so that Show can compare values instead of relying on list
    /// positions.
    /// </summary>
    private readonly List<(BotDifficulty Difficulty, UiButton Button)> _buttons = [];

    public UiText? Caption { get; private set; }

    /// <summary>Adds the caption and the three buttons to <paramref name="card"/>.</summary>
    public static BotDifficultyChoice Build(SceneObject card, int firstTabIndex)
    {
        ArgumentNullException.ThrowIfNull(card);
        var caption = Label(card, "BotDifficultyCaption", "", 18f, 26f);
        var row = Node(card, "BotDifficulty");
        row.Get<UiRect>()!.SizeDelta = new Vector2(372f, RowHeight);
        var choice = row.Add<BotDifficultyChoice>();
        choice.Caption = caption;
        var difficulties = Enum.GetValues<BotDifficulty>();
        const float Width = 116f;
        for (var i = 0; i < difficulties.Length; i++)
        {
            // Declared inside the loop so each click handler captures its own value; a handler
            // reading i would see it after the loop had ended.
            var difficulty = difficulties[i];
            var button = Button(row, BotSkill.NameOf(difficulty) + "Button", BotSkill.NameOf(difficulty), () => choice.Pick(difficulty), firstTabIndex + i, primary: false);
            // Each button starts 128 after the previous one, at 0, 128 and 256; the third ends at
            // 372, exactly the row's width. Another difficulty would need a wider row or narrower
            // buttons.
            button.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(i * (Width + 12f), 0f), new Vector2(Width, RowHeight));
            choice._buttons.Add((difficulty, button));
        }
        return choice;
    }

    protected override void OnEnabled() => Show(MatchScene.DifficultyOf(World));

    /// <summary>Keeps <paramref name="difficulty"/> for the next match and lights its button.</summary>
    public void Pick(BotDifficulty difficulty)
    {
        var prefs = GameServices.Of(World).Preferences;
        // Stored as the enum's number, so renumbering the members would change what an already
        // saved choice means.
        prefs.SetInt(MatchScene.DifficultyKey, (int)difficulty);
        prefs.SaveIfChanged();
        Show(difficulty);
    }

    private void Show(BotDifficulty difficulty)
    {
        if (Caption is not null)
            Caption.Text = "Bots: " + BotSkill.NameOf(difficulty);
        foreach (var (each, button) in _buttons)
        {
            if (button.Owner.Get<UiImage>() is { } back)
                back.Color = each == difficulty ? ButtonColor : SecondaryButtonColor;
        }
    }
}
