namespace Vexa.Match.Wire;

[Flags]
public enum FighterFlags : byte
{
    None = 0,
    Alive = 1,
    Grounded = 2,
    Reloading = 4,
    Bot = 8,

    /// <summary>Under spawn protection: it neither takes nor deals damage yet.</summary>
    Protected = 16,
}
