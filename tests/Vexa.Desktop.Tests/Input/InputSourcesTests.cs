using Vexa.Desktop.Input;

namespace Vexa.Desktop.Tests.Input;

public sealed class InputSourcesTests
{
    private sealed class StandIn : IRawInputSource
    {
        public string Name => "exact";

        public void Drain(List<RawInputEvent> into)
        {
        }
    }

    [Fact]
    public void Asking_for_polling_never_tries_the_tap()
    {
        // The flag is set inside the factory, so it reveals a tap that was tried and then
        // discarded.
        var tried = false;

        var source = InputSources.Open(InputPath.Polled, () =>
        {
            tried = true;
            return new StandIn();
        });

        Assert.IsType<PolledInputSource>(source);
        Assert.Equal("polled", source.Name);
        Assert.False(tried);
    }

    [Fact]
    public void Auto_takes_the_tap_when_it_installs_and_polls_when_it_does_not()
    {
        var tap = new StandIn();

        Assert.Same(tap, InputSources.Open(InputPath.Auto, () => tap));
        // A factory that returns null means the tap did not install.
        Assert.IsType<PolledInputSource>(InputSources.Open(InputPath.Auto, () => null));
    }
}
