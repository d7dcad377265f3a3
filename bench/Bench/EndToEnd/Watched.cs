/*
 * Runs a program as a child process, collects what it prints and turns its frame-time lines into
 * figures for a span of time. Start launches it, and from then on Take receives each stdout and
 * stderr line on background threads, storing it under the lock on the list of lines and releasing
 * a semaphore. The caller's thread first uses WaitFor to reach a known state, then Measure to
 * sample processor time and gather the frame lines that arrived meanwhile. Measure returns a
 * Windows value, whose counts can be turned back into switches for the minimal program. Dispose
 * ends the process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bench.EndToEnd;

/// <summary>A program started for a measurement: its lines kept with their arrival times, killed when disposed.</summary>
internal sealed class Watched : IDisposable
{
    private const string FrameTimesPrefix = "[frame-times] ";
    private readonly Process process;
    private readonly StringBuilder output = new();
    /// <summary>
    /// At is a Stopwatch timestamp taken on arrival, so Measure can compare it directly with its
    /// own start and end.
    /// </summary>
    private readonly List<(long At, string Line)> frameLines = [];
    /// <summary>
    /// Gains one permit per line and serves only as a wake-up; leftover permits cause an extra pass
    /// through a waiting loop, nothing more.
    /// </summary>
    private readonly SemaphoreSlim lines = new(0);
    /// <summary>
    /// Also the lock object for itself, frameLines and output, which the reader threads change
    /// while the caller reads.
    /// </summary>
    private readonly List<string> all = [];

    private Watched(Process process) => this.process = process;

    public int Id => process.Id;

    public static Watched Start(string executable, string[] arguments, Dictionary<string, string> environment, string? player)
    {
        var info = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        // With a null player the variable stays as inherited. The caller's environment is applied
        // last, so its entries win over this one and over the removal below.
        if (player is not null)
        {
            info.Environment["GAME_PERSISTENT_DIR"] = player;
        }

        info.Environment.Remove("DOTNET_ROOT");
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        var watched = new Watched(new Process { StartInfo = info });
        watched.process.OutputDataReceived += (_, e) => watched.Take(e.Data);
        watched.process.ErrorDataReceived += (_, e) => watched.Take(e.Data);
        watched.process.Start();
        watched.process.BeginOutputReadLine();
        watched.process.BeginErrorReadLine();
        return watched;
    }

    /// <summary>Waits until the program prints a line holding <paramref name="text"/>.</summary>
    public void WaitFor(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        // Starts at zero on each call, so text printed before the call also counts; within a call
        // no line is searched twice.
        var seen = 0;
        while (true)
        {
            lock (all)
            {
                for (; seen < all.Count; seen++)
                {
                    if (all[seen].Contains(text, StringComparison.Ordinal))
                    {
                        return;
                    }
                }
            }

            var left = timeout - watch.Elapsed;
            // An exited program ends the wait with the same exception as a timeout, before the
            // time is up.
            if (left <= TimeSpan.Zero || process.HasExited)
            {
                lock (all)
                {
                    throw new TimeoutException($"{process.StartInfo.FileName} did not print \"{text}\":\n{output}");
                }
            }

            lines.Wait(left);
        }
    }

    /// <summary>After <paramref name="settle"/>, the processor time over <paramref name="span"/> and the frame lines printed in it.</summary>
    public Windows Measure(TimeSpan settle, TimeSpan span)
    {
        Thread.Sleep(settle);
        var from = Stopwatch.GetTimestamp();
        var cpu = ShippedRun.CpuShare(process.Id, span);
        var to = Stopwatch.GetTimestamp();
        var work = new List<double>();
        var intervals = new List<double>();
        var drawn = 0.0;
        var counts = "";
        // A line reports the 60 frames before it was printed: take the lines printed in the span.
        var lastLine = to + (Stopwatch.Frequency / 10);
        while (Stopwatch.GetTimestamp() < lastLine)
        {
            lines.Wait(TimeSpan.FromMilliseconds(20));
        }

        lock (all)
        {
            foreach (var (at, line) in frameLines)
            {
                // The window is shifted by a tenth of a second to allow for delivery: with a 3 s
                // span, lines arriving 0.1 s to 3.1 s after the start are kept.
                if (at < from + (Stopwatch.Frequency / 10) || at > lastLine)
                {
                    continue;
                }

                // For "a 1.2 1.3 interval 16.6 16.7 drawn 2 ...", interval is 3 and end is 6: work
                // is fields 1 to 2, intervals 4 to 5, the drawn count field 7, and the picture
                // counts start at field 10. Counts keep the last accepted line only.
                var fields = line[FrameTimesPrefix.Length..].Split(' ');
                var interval = Array.IndexOf(fields, "interval");
                var end = Array.IndexOf(fields, "drawn");
                work.AddRange(fields[1..interval].Select(f => double.Parse(f, CultureInfo.InvariantCulture)));
                intervals.AddRange(fields[(interval + 1)..end].Select(f => double.Parse(f, CultureInfo.InvariantCulture)));
                drawn += double.Parse(fields[end + 1], CultureInfo.InvariantCulture);
                counts = string.Join(' ', fields[(end + 4)..]);
            }
        }

        // Seconds is the sum of the frame intervals, not the span, so it covers the same frames as
        // the drawn count.
        return new Windows(work, intervals, drawn, intervals.Sum() / 1000, cpu, counts);
    }

    public void Dispose()
    {
        try
        {
            process.Kill(entireProcessTree: true);
            // Without a time limit this also waits for the redirected streams to end, so Take has
            // finished before the semaphore is disposed.
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
        lines.Dispose();
    }

    private void Take(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null)
        {
            return;
        }

        lock (all)
        {
            all.Add(line);
            if (line.StartsWith(FrameTimesPrefix, StringComparison.Ordinal))
            {
                frameLines.Add((Stopwatch.GetTimestamp(), line));
            }
            else
            {
                // Frame lines are left out, which keeps the timeout message to the program's other
                // output.
                output.Append(line).Append('\n');
            }
        }

        lines.Release();
    }
}

/// <summary>What one measured span of a program gave: frame work and intervals (ms), frames drawn, seconds of frames, processor share, picture counts.</summary>
internal readonly record struct Windows(List<double> Work, List<double> Intervals, double Drawn, double Seconds, double Cpu, string Counts)
{
    /// <summary>The minimal program's switches for the same counts ("quads N pixels P rectangles R rectangle-pixels RP texts T glyphs G").</summary>
    public string[] CountArguments()
    {
        // Names sit at even positions and numbers at odd ones, so six pairs need 12 fields; empty
        // counts split into one field and throw.
        var f = Counts.Split(' ');
        return f.Length < 12 ? throw new InvalidOperationException($"No picture counts in the frame lines: \"{Counts}\".")
            : ["--quads", f[1], "--quad-pixels", f[3], "--rectangles", f[5], "--rectangle-pixels", f[7], "--texts", f[9], "--glyphs", f[11]];
    }
}
