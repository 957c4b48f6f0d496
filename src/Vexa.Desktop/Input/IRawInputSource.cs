namespace Vexa.Desktop.Input;

/// <summary>Where a frame's input comes from.</summary>
public interface IRawInputSource
{
    /// <summary>Moves every event seen since the last call, oldest first, into <paramref name="into"/>.</summary>
    void Drain(List<RawInputEvent> into);
}
