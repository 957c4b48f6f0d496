using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Ui;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Match;

/// <summary>Paints one interface element in a team's colour, and can write the team's name into it.</summary>
public sealed class vx_GraphicTeamColor : Trait
{
    public Team team = Team.All;
    public bool applyColor = true;
    public bool applyTeamName;
    public bool toUpper = true;

    private UiGraphic? graphic;

    /// <summary>The element painted; the graphic on the same object unless set.</summary>
    public UiGraphic? Graphic { get => graphic; set => graphic = value; }

    protected override void OnEnabled()
    {
        graphic ??= Owner.Get<UiGraphic>();
        if (applyColor)
        {
            if (graphic is null)
                Log.Warning($"Team colour on '{Owner.Name}' has no graphic to paint.");
            else
                graphic.Color = TeamPalette.GetTeamColor(team, 0f);
        }
        if (applyTeamName && Owner.Get<UiText>() is { } label)
        {
            var name = TeamPalette.GetTeamName(team);
            label.Text = toUpper ? name.ToUpperInvariant() : name;
        }
    }
}
