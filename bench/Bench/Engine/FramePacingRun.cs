using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench.Engine;

/// <summary>
/// How closely the frame loop holds 60 frames per second on the real clock, headless, with a little
/// work in each frame: <c>dotnet run -c Release --project bench/Bench -- framepacing [--frames 600]</c>.
/// Prints the wall time of the frames beside the time they should take, and the frame rate.
/// </summary>
internal static class FramePacingRun
{
    public static int Run(string[] args)
    {
        var frames = args is ["--frames", var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 600;
        EngineLog.WriteToConsole = false;
        using var engine = EngineHost.Start(new EngineOptions { TargetFrameRate = 60, ShowSplash = false, LoadAppAssemblies = false });
        engine.RunFrames(10);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            engine.Frame();
        }

        var seconds = watch.Elapsed.TotalSeconds;
        var expected = frames / 60.0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} frames at 60 per second: {1:0.000} s (should be {2:0.000} s), {3:0.00} frames per second, drift {4:+0.0;-0.0} ms", frames, seconds, expected, frames / seconds, (seconds - expected) * 1000));
        return 0;
    }
}
