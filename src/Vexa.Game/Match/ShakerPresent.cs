namespace Vexa.Game.Match;

/// <summary>
/// One camera shake: layered noise (octaves, persistance, lacunarity) with bursts on top, faded
/// in and held for <see cref="Duration"/>. A weapon, taking damage and explosions each hold one.
/// </summary>
public sealed class ShakerPresent
{
    public float Duration = 0.4f;
    public float amplitude = 1f;
    public float frequency = 0.98f;
    public int octaves = 2;
    public float persistance = 0.2f;
    public float lacunarity = 20f;
    public float burstFrequency = 0.5f;
    public int burstContrast = 2;
    public float fadeInTime = 0.2f;
    public float currentTime = 1f;
    public float influence = 1f;
    public bool starting;
}
