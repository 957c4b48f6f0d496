namespace Vexa.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a main texture and named colour properties ("_Color", "_TintColor").
/// Materials are shared by reference, so changing one changes every object drawn with it —
/// that is how the arms take their team's texture.
/// </summary>
public sealed class SurfaceMaterial(string name)
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    /// <summary>The property the main colour lives under when nobody names another.</summary>
    public const string MainColorProperty = "_Color";

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public TextureData? MainTexture
    {
        get;
        set
        {
            field = value;
            Changed?.Invoke(this);
        }
    }

    /// <summary>Raised after the main texture or a colour property changed, so a renderer can refresh.</summary>
    public event Action<SurfaceMaterial>? Changed;

    public IReadOnlyCollection<string> ColorPropertyNames => _colors.Keys;

    public void SetColor(string property, Color color)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        _colors[property] = color;
        Changed?.Invoke(this);
    }

    /// <summary>The colour under <paramref name="property"/>; white when the material has none, like an untinted surface.</summary>
    public Color GetColor(string property) => TryGetColor(property, out var color) ? color : Color.White;

    public bool TryGetColor(string property, out Color color) => _colors.TryGetValue(property, out color);

    public bool HasColor(string property) => _colors.ContainsKey(property);

    public override string ToString() => Name;
}
