using System.Collections.Immutable;

namespace Vexa.Game.Match.Look;

/// <summary>A model made of shapes, built once when the match loads and shared by everyone who shows it.</summary>
public sealed class ShapeModel
{
    private readonly ImmutableArray<ModelPart> _parts;

    public ShapeModel(string name, params ModelPart[] parts)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parts);
        Name = name;
        _parts = [.. parts];
    }

    public string Name { get; }

    public ReadOnlySpan<ModelPart> Parts => _parts.AsSpan();

    public int Count => _parts.Length;

    public ModelPart this[int index] => _parts[index];

    public override string ToString() => $"{Name} ({_parts.Length} parts)";
}
