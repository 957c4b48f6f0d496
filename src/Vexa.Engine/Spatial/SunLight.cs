using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Spatial;

/// <summary>
/// The one far light of a scene (the sun over an arena): surfaces facing it are lit fully,
/// those turned away keep the ambient share, so boxes and balls read as solid shapes instead
/// of flat cut-outs. A scene without one is drawn as <see cref="Default"/> lights it.
/// </summary>
public sealed class SunLight : Trait
{
    /// <summary>A high afternoon sun from the south-east, with enough sky light that shade stays readable.</summary>
    public static readonly Shading Default = new(Vector3.Normalize(new Vector3(0.45f, 1f, 0.3f)), 0.5f, 0.5f);

    private Vector3 _towards = Default.Towards;

    /// <summary>The direction towards the sun; kept at unit length (a zero vector keeps the old one).</summary>
    public Vector3 Towards
    {
        get => _towards;
        set
        {
            var length = value.Length();
            if (length > 1e-6f && float.IsFinite(length))
                _towards = value / length;
        }
    }

    /// <summary>The light every surface gets, turned away or not, 0 to 1.</summary>
    public float Ambient { get; set; } = Default.Ambient;

    /// <summary>The light a surface facing the sun square on gets on top of <see cref="Ambient"/>.</summary>
    public float Strength { get; set; } = Default.Strength;

    public Shading Current => new(_towards, Math.Clamp(Ambient, 0f, 1f), Math.Max(0f, Strength));

    /// <summary>The light of <paramref name="world"/>: its first active sun, or the default one.</summary>
    public static Shading Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindFirst<SunLight>() is { IsActiveAndEnabled: true } sun ? sun.Current : Default;
    }

    /// <summary>The light as numbers, for the drawer to apply per face or vertex.</summary>
    public readonly record struct Shading(Vector3 Towards, float Ambient, float Strength)
    {
        /// <summary>How bright a surface with unit <paramref name="normal"/> is, never above 1.</summary>
        public float Brightness(Vector3 normal) =>
            Math.Min(1f, Ambient + (Strength * Math.Max(0f, Vector3.Dot(normal, Towards))));

        /// <summary><paramref name="colour"/> as lit on a surface facing <paramref name="normal"/>; alpha untouched.</summary>
        public Color Shade(Color colour, Vector3 normal)
        {
            var b = Brightness(normal);
            return new Color(colour.R * b, colour.G * b, colour.B * b, colour.A);
        }
    }
}
