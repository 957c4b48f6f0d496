using Vexa.MatchServer;
using Vexa.Engine.Logging;

Log.Default.AddSink(new ConsoleSink());
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
return ServerProgram.Run(args, Console.Out, Console.Error, stop.Token);
