namespace Vexa.Game.Match;

/// <summary>Who killed whom and how, as the match reports a death.</summary>
public sealed class KillInfo
{
    public string Killer = string.Empty;
    public string Killed = string.Empty;
    public string KillMethod = string.Empty;
    public bool byHeadShot;
}
