namespace Vexa.Desktop.Startup;

/// <summary>
/// Something that runs beside the window for the whole session, started before the first
/// scene loads and stopped after the window closes (the embedded account service is one).
/// </summary>
public interface IDesktopService : IDisposable
{
    string Name { get; }

    void Start(DesktopContext context);
}
