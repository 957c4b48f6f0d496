using Vexa.Engine.Logging;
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
return ServerProgram.Run(args, Console.Out, Console.Error, stop.Token);
