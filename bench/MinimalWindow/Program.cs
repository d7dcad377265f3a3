using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window of the client's size, draws frames at 60 per second, says when the first one is
// drawn (milliseconds since the process started, as the client's --trace-status does) and closes
// after the given seconds (default 3).
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3;
var processStart = Process.GetCurrentProcess().StartTime;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(450, 800, "Minimal");
Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
var frame = 0;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawText("One frame", 20, 20, 40, Color.DarkGray);
    Raylib.EndDrawing();
    if (frame++ == 0)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[first-frame] at {0:0.0} ms", (DateTime.Now - processStart).TotalMilliseconds));
    }
}

Raylib.CloseWindow();
