using Vexa.Desktop.Options;
using Vexa.Platform.Engine.Logging;

namespace Vexa.Desktop.Startup;

public static class DesktopProgram
{
    /// <returns>0 on a normal close; 1 for a bad command line; 2 for no display or no such scene; 3 when no window opens.</returns>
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
        return new DesktopApp(options).Run();
    }
}
