namespace Vexa.Desktop.Input;

/// <summary>Where a frame's input comes from.</summary>
public interface IRawInputSource
{
    /// <summary>"exact" or "polled": shown in the log and the automation view.</summary>
    string Name { get; }

    /// <summary>Moves every event seen since the last call, oldest first, into <paramref name="into"/>.</summary>
    void Drain(List<RawInputEvent> into);
}
