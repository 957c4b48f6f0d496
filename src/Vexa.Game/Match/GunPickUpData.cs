using Vexa.Engine;

namespace Vexa.Game.Match;

/// <summary>A weapon lying in the world: which one, its object and the ammunition left in it.</summary>
public sealed class GunPickUpData
{
    public int ID;
    public SceneObject? ItemObject;
    public float Value1;
    public int Clips;
    public int Bullets;
}
