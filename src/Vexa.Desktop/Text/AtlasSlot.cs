namespace Vexa.Desktop.Text;

/// <summary>A rectangle of the text atlas, in drawing coordinates (y down from the atlas top).</summary>
public readonly record struct AtlasSlot(int X, int Y, int Width, int Height)
{
    public bool Fits(int width, int height) => width <= Width && height <= Height;
}
