namespace Vexa.Match.Simulation;

/// <summary>Buttons held during a step.</summary>
[Flags]
public enum InputButtons : byte
{
    None = 0,
    Jump = 1,
    Fire = 2,
    Reload = 4,

    /// <summary>The trigger was pressed since the last command (a click too quick to be seen held).</summary>
    FirePressed = 8,
}

/// <summary>
/// What one fighter's hands do for one step: plain values, so a client can send a run of them
/// with their sequence numbers and the server can apply them in order. Look angles are where the
/// fighter looks, not how far it turned, so a lost command costs no turn.
/// </summary>
public struct FighterInput : IEquatable<FighterInput>
{
    /// <summary>The sender's running number for this command; the state tells the last one applied.</summary>
    public uint Sequence;

    /// <summary>Walk to the right (−1..1).</summary>
    public float MoveX;

    /// <summary>Walk forward (−1..1).</summary>
    public float MoveY;

    /// <summary>Heading in degrees about the up axis: 0 faces north (−z), positive turns left.</summary>
    public float Yaw;

    /// <summary>Degrees up (positive) or down, within ±85.</summary>
    public float Pitch;

    public InputButtons Buttons;

    /// <summary>1 to 9 takes that carried weapon in hand; 0 keeps the one held.</summary>
    public byte WeaponSlot;

    public readonly bool Jump => (Buttons & InputButtons.Jump) != 0;

    public readonly bool Fire => (Buttons & InputButtons.Fire) != 0;

    public readonly bool Reload => (Buttons & InputButtons.Reload) != 0;

    public readonly bool FirePressed => (Buttons & InputButtons.FirePressed) != 0;

    public readonly bool Equals(FighterInput other) =>
        Sequence == other.Sequence && MoveX.Equals(other.MoveX) && MoveY.Equals(other.MoveY) && Yaw.Equals(other.Yaw) &&
        Pitch.Equals(other.Pitch) && Buttons == other.Buttons && WeaponSlot == other.WeaponSlot;

    public override readonly bool Equals(object? obj) => obj is FighterInput other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Sequence, MoveX, MoveY, Yaw, Pitch, Buttons, WeaponSlot);

    public static bool operator ==(FighterInput left, FighterInput right) => left.Equals(right);

    public static bool operator !=(FighterInput left, FighterInput right) => !left.Equals(right);
}
