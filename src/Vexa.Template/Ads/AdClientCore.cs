/*
 * Gives ad units one shared network, event channel and presenter, plus a started flag that only
 * ever goes from false to true.
 */
namespace Vexa.Template.Ads;

/// <summary>What every ad object of one client shares.</summary>
internal sealed class AdClientCore(SimulatedAdNetwork network, AdEventChannel events, IAdPresenter presenter)
{
    /// <summary>
    /// Volatile, so a load begun on another thread sees the start.
    /// </summary>
    private volatile bool _started;

    public SimulatedAdNetwork Network { get; } = network;

    public AdEventChannel Events { get; } = events;

    public IAdPresenter Presenter { get; } = presenter;

    public bool IsStarted => _started;

    public void MarkStarted() => _started = true;
}
