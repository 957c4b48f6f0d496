namespace Vexa.Engine.Storage;

/// <summary>What an entry of the <see cref="PreferenceStore"/> holds.</summary>
public enum PreferenceKind
{
    Text,
    Int,
    Float,
}
