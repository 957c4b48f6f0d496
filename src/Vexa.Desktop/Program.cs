using Raylib_cs;
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(1280, 720, "Vexa");
for (var i = 0; i < 120 && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.DrawText("hello", 10, 10, 20, Color.White);
    Raylib.EndDrawing();
}
Console.WriteLine($"fps {Raylib.GetFPS()}");
Raylib.CloseWindow();
return 0;
