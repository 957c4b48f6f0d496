namespace Vexa.Game.Match.Play;

/// <summary>One fighter's tally in the running match.</summary>
public sealed class ActorStats
{
    public int Kills { get; internal set; }

    public int Deaths { get; internal set; }

    public int Score { get; internal set; }

    public int HeadShots { get; internal set; }
}
