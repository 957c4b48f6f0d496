using Vexa.Engine.Logging;
using Vexa.Engine.Settings;
using Vexa.Match;
using Vexa.MatchServer;

Log.Default.AddSink(new ConsoleSink());
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
// An orchestrator stops a server with SIGTERM: the same drain as Ctrl+C.
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});
// The operator's settings: the shipped file, the config folder's override, then VEXA_MatchServer__Field variables.
var settings = SettingsAssets.Default.Load<MatchServerSettings>(MatchServerSettings.AssetName) ?? new MatchServerSettings();
var log = new MatchLog((level, line) => Log.Default.Write(
    level switch
    {
        MatchLogLevel.Error => LogLevel.Error,
        MatchLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    },
    line));
return ServerProgram.Run(args, settings, log, Console.Out, Console.Error, stop.Token);
