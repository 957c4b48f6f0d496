namespace Vexa.Engine.Spatial;

/// <summary>The few solid shapes the match is built from.</summary>
public enum ShapeKind
{
    Box = 0,
    Plane = 1,
    Sphere = 2,
    Capsule = 3,
}
