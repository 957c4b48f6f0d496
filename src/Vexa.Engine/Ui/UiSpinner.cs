namespace Vexa.Engine.Ui;

/// <summary>
/// A busy indicator: an angle that turns with the world's clock while the element is active. The desktop
/// draws the element's image rotated by <see cref="Angle"/>; turning it does not touch the layout.
/// </summary>
public sealed class UiSpinner : UiElement
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float Speed { get; set; } = 360f;

    /// <summary>0..360 degrees.</summary>
    public float Angle { get; private set; }

    protected internal override void OnFrame()
    {
        var next = (Angle + Speed * World.Clock.DeltaTime) % 360f;
        Angle = next < 0 ? next + 360f : next;
    }
}
