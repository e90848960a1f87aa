using System.Diagnostics;
using Raylib_cs;

// A bare Raylib window: the same size and flags as the game's, one cleared frame, then it closes.
// It prints the same line the game prints after its first frame, so the start-up benchmark can time
// both the same way.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window cannot be opened (no display?).");
    return 1;
}
Raylib.SetTargetFPS(0);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
var started = Process.GetCurrentProcess().StartTime;
Console.WriteLine($"First frame shown {(DateTime.Now - started).TotalMilliseconds:0} ms after the start.");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
