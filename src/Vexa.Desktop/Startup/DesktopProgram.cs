using Vexa.Desktop.Options;
using Vexa.Engine.Logging;

namespace Vexa.Desktop.Startup;

public static class DesktopProgram
{
    /// <returns>0 on a normal close; 1 for a bad command line or an unexpected error; 2 for no display or no such scene; 3 when no window opens.</returns>
    public static int Run(string[] args)
    {
        var parsed = OptionParser.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is not { } options)
        {
            return parsed.ExitCode;
        }
        if (DisplayProbe.Check(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }
        Log.Default.AddSink(new ConsoleSink());
        try
        {
            return new DesktopApp(options).Run();
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the player gets one clear line and the details go to the log.
            Log.Error("Vexa stopped after an unexpected error: " + ex);
            Console.Error.WriteLine("Vexa stopped after an unexpected error: " + ex.Message);
            return 1;
        }
    }
}
