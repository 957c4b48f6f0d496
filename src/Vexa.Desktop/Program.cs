using Raylib_cs;
using Vexa.Desktop.Input;
using Vexa.Desktop.Loop;
using Vexa.Platform.Engine.Logging;

Log.Default.AddSink(new ConsoleSinkTmp());
using var window = GameWindow.Open(1280, 720, "Vexa")!;
var tap = (IRawInputSource?)GlfwEventTap.TryInstall() ?? new PolledInputSource();
Console.WriteLine("tap: " + tap.GetType().Name);
var events = new List<RawInputEvent>();
for (var i = 0; i < 400 && !window.CloseRequested; i++)
{
    events.Clear();
    tap.Drain(events);
    foreach (var e in events) if (e.Kind != RawInputKind.PointerMove) Console.WriteLine($"{i} {e}");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.EndDrawing();
}
sealed class ConsoleSinkTmp : ILogSink { public void Write(LogLevel l, string m) => Console.WriteLine(m); }
