namespace Vexa.Game.Match;

/// <summary>How the held weapon sways: walking and running speed, roll, pitch, swing and blend speed.</summary>
public sealed class vx_WeaponBobSettings
{
    public float WalkSpeedMultiplier = 1f;
    public float RunSpeedMultiplier = 1f;
    public float EulerZAmount = 5f;
    public float RunEulerZAmount = 5f;
    public float EulerXAmount = 5f;
    public float RunEulerXAmount = 5f;
    public float idleBobbingSpeed = 0.1f;
    public float WalkOscillationAmount = 0.04f;
    public float RunOscillationAmount = 0.1f;
    public float WalkLerpSpeed = 2f;
    public float RunLerpSpeed = 4f;
}
