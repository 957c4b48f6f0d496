using System.Numerics;

namespace Vexa.Match.Simulation;

public enum MatchEventKind : byte
{
    /// <summary><see cref="MatchEvent.Actor"/> came into the match at <see cref="MatchEvent.Origin"/>.</summary>
    Spawned,

    /// <summary>
    /// <see cref="MatchEvent.Actor"/> fired one round (a pellet of a shotgun is one) from
    /// <see cref="MatchEvent.Origin"/> along <see cref="MatchEvent.Direction"/>, ending at
    /// <see cref="MatchEvent.End"/>: on <see cref="MatchEvent.Target"/>, on a wall (<see cref="MatchEvent.HitWall"/>, with its
    /// <see cref="MatchEvent.Normal"/>) or in the air.
    /// </summary>
    ShotFired,

    /// <summary><see cref="MatchEvent.Target"/> took <see cref="MatchEvent.Damage"/> from <see cref="MatchEvent.Actor"/>'s round travelling along <see cref="MatchEvent.Direction"/>.</summary>
    Hit,

    /// <summary><see cref="MatchEvent.Actor"/> killed <see cref="MatchEvent.Target"/> (the same for a fall or a suicide).</summary>
    Killed,

    ReloadStarted,

    ReloadFinished,

    /// <summary><see cref="MatchEvent.Actor"/> was thrown up by the pad at <see cref="MatchEvent.Origin"/>.</summary>
    JumpPad,

    /// <summary><see cref="MatchEvent.Actor"/> took the weapon <see cref="MatchEvent.GunId"/> in hand.</summary>
    WeaponSwitched,
}

/// <summary>Something that happened during a step; the scene turns these into sound, decals and HUD marks.</summary>
public readonly record struct MatchEvent(
    MatchEventKind Kind,
    int Step,
    int Actor,
    int Target,
    Vector3 Origin,
    Vector3 Direction,
    Vector3 End,
    Vector3 Normal,
    GunType WeaponKind,
    int GunId,
    float Damage,
    bool HeadShot,
    bool HitWall);
