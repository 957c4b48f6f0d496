using Vexa.Engine.Spatial;
using Vexa.Match;

namespace Vexa.Template.Match;

/// <summary>The match's record of one player or bot, filled by the match manager.</summary>
public sealed class VEXAPlayer
{
    public string Name = string.Empty;
    public Placement? Actor;
    public NetworkView? ActorView;
    public bool isRealPlayer = true;
    public bool isAlive = true;
    public Team Team;
    public Placement? AimPosition;
}
