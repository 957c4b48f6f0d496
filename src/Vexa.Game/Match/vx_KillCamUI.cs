using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Match;

/// <summary>
/// The panel shown while the kill camera follows the one who killed the local player: the
/// killer's name, their weapon and their health left. The match shows and hides the panel.
/// </summary>
public sealed class vx_KillCamUI : Trait
{
    /// <summary>Localized label above the killer's name ("Killed by").</summary>
    public const int SpectatingTextId = 26;

    private const string DeadMark = "(die)";

    /// <summary>The caption: the label in small print with a colon, the killer's name below.</summary>
    public const string CaptionFormat = "<size=8>{0}:</size>\n{1}";

    /// <summary>The caption with nothing filled in: the same markup, for loading what it draws before it is first shown.</summary>
    public const string CaptionSample = "<size=8>:</size>\n";

    public UiText? KillerNameText;
    public UiText? KillerHealthText;
    public UiText? GunNameText;
    public UiImage? GunImage;
    public UiText? KillCamSpectatingText;

    public void Show(string killer, int gunID)
    {
        var gun = GameSettings.GetWeapon(gunID);
        if (GunImage is not null)
            GunImage.Sprite = gun.GunIcon;
        if (GunNameText is not null)
            GunNameText.Text = gun.Name.ToUpperInvariant();

        // The match marks a dead player's name; the panel shows the plain name.
        var name = (killer ?? string.Empty).Replace(DeadMark, string.Empty, StringComparison.Ordinal);
        if (KillerNameText is not null)
            KillerNameText.Text = name;
        if (KillCamSpectatingText is not null)
        {
            var label = Localization.Of(World).GetText(SpectatingTextId).ToUpperInvariant();
            KillCamSpectatingText.Text = string.Format(CultureInfo.InvariantCulture, CaptionFormat, label, name);
        }

        var actor = MatchManager.Of(World)?.FindActor(name);
        if (actor is null)
        {
            SetHealthText(string.Empty);
            return;
        }
        if (HealthOf(actor) is { } health)
            SetHealthText(string.Format(CultureInfo.InvariantCulture, "HEALTH: {0}", health));
    }

    /// <summary>A player's health rounded down, a bot's as it is; none when the actor carries no health.</summary>
    private static int? HealthOf(VEXAPlayer actor)
    {
        var obj = actor.Actor?.Owner;
        if (obj is null)
            return null;
        if (actor.isRealPlayer)
            return obj.Get<PlayerHealth>() is { } player ? (int)MathF.Floor(player.health) : null;
        return obj.Get<BotHealth>()?.Health;
    }

    private void SetHealthText(string text)
    {
        if (KillerHealthText is not null)
            KillerHealthText.Text = text;
    }
}
