using System.Numerics;
using Vexa.Match.Wire;

namespace Vexa.Game.Match.Online;

/// <summary>A fighter as drawn: where it stands and looks, and the nearest snapshot's other values (health, team, weapon).</summary>
public readonly record struct FighterPose(Vector3 Position, float Yaw, float Pitch, bool IsAlive, FighterSnapshot Values)
{
    public static FighterPose Of(in FighterSnapshot f) => new(f.Position, f.YawDegrees, f.PitchDegrees, f.IsAlive, f);
}
