using System.Diagnostics;
using System.Globalization;
using System.Net;
using Bench.Network;
using LoadTest.Running;
using Net;

namespace Bench.Servers;

/// <summary>
/// <c>echoload --server ip:port [--sessions 1000] [--duration 15] [--warmup 3]</c>: the load tool's
/// client shape (sessions of the network library, one call in flight each, the frame loop spinning)
/// against <see cref="AsyncEchoServer"/>, so a game-server load run has a baseline that differs only
/// in the server.
/// </summary>
internal static class EchoLoadRun
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            options[args[i].TrimStart('-')] = args[i + 1];
        }

        var server = IPEndPoint.Parse(options["server"]);
        var sessions = int.Parse(options.GetValueOrDefault("sessions", "1000"), CultureInfo.InvariantCulture);
        var duration = TimeSpan.FromSeconds(double.Parse(options.GetValueOrDefault("duration", "15"), CultureInfo.InvariantCulture));
        var warmup = TimeSpan.FromSeconds(double.Parse(options.GetValueOrDefault("warmup", "3"), CultureInfo.InvariantCulture));
        using var host = new NetworkBenchHost();
        var run = new Driver();
        for (var i = 0; i < sessions; i++)
        {
            run.Drive(host.Client.Create(server)).Coroutine();
        }

        Spin(host, warmup);
        run.Measuring = true;
        var frames = Spin(host, duration);
        run.Measuring = false;
        var figures = run.Stats.Figures(0);
        Console.WriteLine($"echoload: {sessions} sessions for {duration.TotalSeconds} s against {server}, {frames} frames");
        Console.WriteLine($"  calls: {figures.Answered} answered, {figures.Failed} failed, {figures.Mismatched} mismatched");
        Console.WriteLine($"  throughput: {figures.Answered / duration.TotalSeconds:F0} calls/s");
        Console.WriteLine($"  latency: {figures.Latency}");
        return figures.Failed == 0 && figures.Mismatched == 0 ? 0 : 1;
    }

    private static long Spin(NetworkBenchHost host, TimeSpan duration)
    {
        long frames = 0;
        var watch = Stopwatch.StartNew();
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

        public async NetVoid Drive(Session session)
        {
            while (!session.IsDisposed)
            {
                if (!await Stats.Call(session, new C2B_Blob { Data = new byte[16] }, Measuring))
                {
                    return;
                }
            }
        }
    }
}
