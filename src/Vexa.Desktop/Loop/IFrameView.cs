using Vexa.Desktop.Automation;
using Vexa.Desktop.Input;

namespace Vexa.Desktop.Loop;

/// <summary>What the loop draws and feeds: the UI of the loaded scenes.</summary>
public interface IFrameView
{
    /// <summary>Hands this frame's input, oldest first, to the scene (during the engine's input phase).</summary>
    void FeedInput(List<RawInputEvent> events, double time);

    /// <summary>Builds the frame's draw list and refreshes cached text textures (before drawing to the screen begins).</summary>
    void Prepare(int pixelWidth, int pixelHeight);

    /// <summary>Issues the draw calls for the prepared frame.</summary>
    void Submit();

    /// <summary>True when something a player could see may have changed since the last <see cref="Snapshot"/>.</summary>
    bool VisibleStateChanged();

    /// <summary>What is visible now, for the automation view.</summary>
    AutomationDocument Snapshot();
}
