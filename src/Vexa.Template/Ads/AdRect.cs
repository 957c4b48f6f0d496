namespace Vexa.Template.Ads;

/// <summary>A screen rectangle in pixels, from the top-left corner.</summary>
public readonly record struct AdRect(int X, int Y, int Width, int Height);
