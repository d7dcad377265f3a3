using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Client.Diagnostics;

/// <summary>
/// Prints the frames' times once a second (--frame-times), for the frame benchmarks: each frame's work
/// (from the start of its first phase to the end of its drawing, without the wait for the next frame)
/// and the interval between frame starts, in milliseconds, with the window's frames drawn and kept and
/// the counts of the last frame's picture. One line of <see cref="FramesPerLine"/> frames.
/// </summary>
internal sealed class FrameTimes
{
    public const string Prefix = "[frame-times] ";

    private const int FramesPerLine = 60;

    private readonly double[] work = new double[FramesPerLine];
    private readonly double[] intervals = new double[FramesPerLine];
    private readonly StringBuilder line = new(2048);
    private readonly RaylibBackend? window;
    private long frameStart;
    private long drawnBefore;
    private long keptBefore;
    private int count;

    private FrameTimes(RaylibBackend? window) => this.window = window;

    /// <summary>Adds the timing steps around every frame's phases.</summary>
    public static void Install(RaylibBackend? window)
    {
        var times = new FrameTimes(window);
        var loop = FrameLoop.Current;
        loop.Phase(FrameLoop.TimePhase).Steps.Insert(0, new FrameStep("Client.FrameTimes.Start", times.Start));
        loop.Append(FrameLoop.RenderPhase, new FrameStep("Client.FrameTimes.End", times.End));
        FrameLoop.Install(loop);
    }

    private void Start()
    {
        var now = Stopwatch.GetTimestamp();
        if (frameStart != 0 && count < FramesPerLine)
        {
            intervals[count] = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        }

        frameStart = now;
    }

    private void End()
    {
        if (frameStart == 0)
        {
            return;
        }

        work[count] = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        if (++count < FramesPerLine)
        {
            return;
        }

        count = 0;
        var c = CultureInfo.InvariantCulture;
        line.Clear().Append(Prefix).Append("work");
        foreach (var ms in work)
        {
            line.Append(' ').Append(ms.ToString("0.000", c));
        }

        line.Append(" interval");
        foreach (var ms in intervals)
        {
            // Zero only for the very first frame, which has no interval.
            if (ms > 0)
            {
                line.Append(' ').Append(ms.ToString("0.000", c));
            }
        }

        if (window is not null)
        {
            var picture = window.LastPicture;
            line.Append(c, $" drawn {window.DrawnFrames - drawnBefore} kept {window.KeptFrames - keptBefore}")
                .Append(c, $" quads {picture.Quads} pixels {picture.QuadPixels} rectangles {picture.Rectangles} rectangle-pixels {picture.RectanglePixels}")
                .Append(c, $" texts {picture.Texts} glyphs {picture.Glyphs} calls {picture.DrawCalls}");
            drawnBefore = window.DrawnFrames;
            keptBefore = window.KeptFrames;
        }

        Console.Out.WriteLine(line.ToString());
    }
}
