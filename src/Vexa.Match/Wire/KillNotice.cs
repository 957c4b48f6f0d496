namespace Vexa.Match.Wire;

/// <summary>One line of the kill feed as the server decided it; <see cref="KillerId"/> is −1 for a fall.</summary>
public sealed record KillNotice(int Step, int KillerId, int VictimId, int GunId, bool HeadShot, string KillerName, string VictimName);
