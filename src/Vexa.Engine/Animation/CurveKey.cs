namespace Vexa.Engine.Animation;

/// <summary>One key of a <see cref="Curve"/>: the value at a time, and the slopes going in and out of it.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
