/*
 * Loads the echo server with many sessions and reports answered calls, throughput and latency. Run
 * either measures in this process or, given a process count, hands over to Spread, which has
 * ProcessSpread start this same command in children and prints their joint report. A measuring
 * process starts one Driver loop for each session, spins frames through the warmup, then through
 * the window with Measuring on, and lets late answers arrive before it reads the figures. Every
 * Driver loop shares one CallStats and the Measuring flag.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Bench.Network;
using LoadTest.Running;
using LoadTest.Spreading;
using Net;

namespace Bench.Servers;

/// <summary>
/// <c>echoload --server ip:port [--sessions 1000] [--duration 15] [--warmup 3] [--rate 0] [--processes N]</c>: the load tool's
/// client shape (sessions of the network library, one call in flight each, the frame loop spinning)
/// against <see cref="AsyncEchoServer"/>, so a game-server load run has a baseline that differs only
/// in the server.
/// </summary>
internal static class EchoLoadRun
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>();
        // Arguments are taken in pairs of name and value. A name left over at the end without a
        // value is ignored, and a repeated name keeps its last value.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            options[args[i].TrimStart('-')] = args[i + 1];
        }

        var server = IPEndPoint.Parse(options["server"]);
        if (options.TryGetValue("processes", out var processes))
        {
            return Spread(args, int.Parse(processes, CultureInfo.InvariantCulture), int.Parse(options.GetValueOrDefault("sessions", "1000"), CultureInfo.InvariantCulture), options);
        }

        // The constant carries its leading dashes while the keys above have lost theirs, hence the
        // cut. A path here marks this process as a child that must wait for the start signal and
        // write its figures to a file.
        var figuresPath = options.GetValueOrDefault(ProcessSpread.FiguresOption[2..]);
        var sessions = int.Parse(options.GetValueOrDefault("sessions", "1000"), CultureInfo.InvariantCulture);
        var duration = TimeSpan.FromSeconds(double.Parse(options.GetValueOrDefault("duration", "15"), CultureInfo.InvariantCulture));
        var warmup = TimeSpan.FromSeconds(double.Parse(options.GetValueOrDefault("warmup", "3"), CultureInfo.InvariantCulture));
        var rate = double.Parse(options.GetValueOrDefault("rate", "0"), CultureInfo.InvariantCulture);
        // Written as a negation so that NaN, which fails every comparison, is refused too.
        if (!(rate == 0 || (rate >= 1 && rate <= 1000)))
        {
            throw new ArgumentOutOfRangeException(nameof(options), rate, "--rate must be 0 (back to back) or 1 to 1,000 calls a second.");
        }

        using var host = new NetworkBenchHost();
        if (figuresPath is not null && !StartSignal.ReadyAndWait(host.Runtime, TimeSpan.FromMinutes(3)))
        {
            return 1;
        }

        var run = new Driver { Rate = rate };
        for (var i = 0; i < sessions; i++)
        {
            // Each loop is started and not awaited; the sessions advance side by side while Spin
            // runs the frames.
            run.Drive(host.Client.Create(server)).Coroutine();
        }

        Spin(host, warmup);
        // Set only after the warmup: a call takes the flag's value when it starts, so one begun in
        // the warmup stays unmeasured even if its answer falls in the window.
        run.Measuring = true;
        var window = Stopwatch.StartNew();
        var frames = Spin(host, duration);
        var measured = window.Elapsed.TotalSeconds;
        run.Measuring = false;
        // The calls still in flight at the window's end are answered after it, so none counts as lost.
        host.Runtime.RunUntil(() => run.Stats.Lost == 0, TimeSpan.FromSeconds(10));
        var figures = run.Stats.Figures(0);
        if (figuresPath is not null)
        {
            ChildFigures.Of(sessions, sessions, [], figures, run.Stats.Latency.NonEmptyBuckets(), measured, frames).Write(figuresPath);
        }

        Console.WriteLine($"echoload: {sessions} sessions for {duration.TotalSeconds} s against {server}, {frames} frames");
        Console.WriteLine($"  calls: {figures.Answered} answered, {figures.Failed} failed, {figures.Mismatched} mismatched");
        Console.WriteLine($"  throughput: {figures.Answered / duration.TotalSeconds:F0} calls/s");
        Console.WriteLine($"  latency: {figures.Latency}");
        return figures.Failed == 0 && figures.Mismatched == 0 ? 0 : 1;
    }

    private static int Spread(string[] args, int processes, int sessions, Dictionary<string, string> options)
    {
        var childArgs = new List<string> { "echoload" };
        foreach (var (name, value) in options)
        {
            // Dropping the process count keeps a child from spreading again. The session total is
            // dropped because ProcessSpread.Run receives it separately.
            if (name is not ("processes" or "sessions"))
            {
                childArgs.Add("--" + name);
                childArgs.Add(value);
            }
        }

        Console.WriteLine($"echoload: {sessions} sessions over {processes} processes against {options["server"]}");
        var duration = double.Parse(options.GetValueOrDefault("duration", "15"), CultureInfo.InvariantCulture);
        SpreadReport report;
        try
        {
            // The last limit is two minutes more than the measured time: 135 seconds for the
            // default 15.
            report = ProcessSpread.Run(childArgs, sessions, processes, TimeSpan.FromMinutes(3), TimeSpan.FromSeconds(duration) + TimeSpan.FromMinutes(2));
        }
        catch (InvalidOperationException e)
        {
            // A child that failed or hung: its own output is in the message.
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        Console.WriteLine(report);
        return report.Passed ? 0 : 1;
    }

    private static long Spin(NetworkBenchHost host, TimeSpan duration)
    {
        long frames = 0;
        var watch = Stopwatch.StartNew();
        // The clock is checked between frames, so a spin can outlast its duration by part of a
        // frame.
        while (watch.Elapsed < duration)
        {
            host.Runtime.Frame();
            frames++;
        }

        return frames;
    }

    private sealed class Driver
    {
        public CallStats Stats { get; } = new();

        public bool Measuring { get; set; }

        public double Rate { get; init; }

        public async NetVoid Drive(Session session)
        {
            // Rate 0 gives no pacing, and each answer is followed at once by the next call.
            var pacing = Rate > 0 ? new CallPacing(Rate, Random.Shared) : null;
            while (!session.IsDisposed)
            {
                // Without pacing the value is null, which fails the pattern just as a slot that is
                // already due does, so neither waits.
                if (pacing?.TakeNextSlot() is > 0 and var wait)
                {
                    await TimerManager.WaitAsync(wait);
                }

                // Awaiting the answer before looping holds a session to one call in flight. A
                // false result ends this session's loop only.
                if (!await Stats.Call(session, new C2B_Blob { Data = new byte[16] }, Measuring))
                {
                    return;
                }
            }
        }
    }
}
