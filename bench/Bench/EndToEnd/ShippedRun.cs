using System.Diagnostics;
using System.Globalization;
using DevServer;

namespace Bench.EndToEnd;

/// <summary>
/// Start-up and memory of the published client beside the minimal Raylib-cs program published the
/// same way, in one run, each with a window (a display or Xvfb):
/// <c>dotnet run -c Release --project bench/Bench -- shipped --client DIR [--client DIR2 ...] --baseline DIR [--runs 5]</c>;
/// with more than one client (a build before and after a change), each run starts them in turn
/// beside the same minimal program.
/// Start-up: process start to the first drawn frame, read from each program's own "[first-frame]"
/// line. Memory: resident set of the client one second after it reached the sample game's lobby
/// (content on a local content server, local game servers), and of the minimal program one second
/// after its first frame; then the processor time each takes over 3 s, idle at 60 frames a second; for
/// the last client run, the largest mappings of its resident set.
/// </summary>
internal static class ShippedRun
{
    private const string FirstFrame = "[first-frame] at ";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static int Run(string[] args)
    {
        var clients = Options(args, "--client").ConvertAll(dir => Path.Combine(dir, "Client"));
        if (clients.Count == 0)
        {
            throw new ArgumentException("--client DIR (the published client) is required");
        }

        var baseline = Path.Combine(Option(args, "--baseline") ?? throw new ArgumentException("--baseline DIR (the published MinimalWindow) is required"), "MinimalWindow");
        var runs = int.Parse(Option(args, "--runs") ?? "5", CultureInfo.InvariantCulture);
        global::Engine.EngineLog.WriteToConsole = false;
        var work = Path.Combine(Path.GetTempPath(), "bench-shipped-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var stop = new CancellationTokenSource();
        try
        {
            using var content = EndToEndRun.StartSampleStack(work, stop.Token, out var environment);

            // One start of each first to fill the system's file cache and the player's content cache.
            var cachedPlayer = EndToEndRun.NewPlayer(work);
            foreach (var client in clients)
            {
                Sample(client, ["--trace-status"], environment, cachedPlayer, ClientStart.LobbyText);
            }

            var samples = clients.ConvertAll(_ => new List<Sample>());
            var minimals = new List<Sample>();
            for (var i = 0; i < runs; i++)
            {
                minimals.Add(Sample(baseline, ["10"], new Dictionary<string, string>(), EndToEndRun.NewPlayer(work), FirstFrame));
                for (var c = 0; c < clients.Count; c++)
                {
                    samples[c].Add(Sample(clients[c], ["--trace-status"], environment, cachedPlayer, ClientStart.LobbyText));
                }
            }

            Console.WriteLine($"Published linux-x64 builds, {runs} runs each, medians (content cached, window under this display)");
            var baseStart = Median(minimals.ConvertAll(s => s.FirstFrameMs));
            var baseRss = Median(minimals.ConvertAll(s => s.RssMb));
            var baseCpu = Median(minimals.ConvertAll(s => s.CpuShare));
            for (var c = 0; c < clients.Count; c++)
            {
                var start = Median(samples[c].ConvertAll(s => s.FirstFrameMs));
                var rss = Median(samples[c].ConvertAll(s => s.RssMb));
                var cpu = Median(samples[c].ConvertAll(s => s.CpuShare));
                Console.WriteLine();
                Console.WriteLine($"Client {Path.GetDirectoryName(clients[c])}");
                Console.WriteLine("| Figure | Client | Minimal Raylib-cs program | Ratio / difference |");
                Console.WriteLine("|---|---:|---:|---:|");
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| process start to first drawn frame (ms) | {0:0} | {1:0} | {2:0.00}x |", start, baseStart, start / baseStart));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| resident memory (MB): client in the lobby, minimal after 1 s | {0:0.0} | {1:0.0} | +{2:0.0} MB |", rss, baseRss, rss - baseRss));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| processor, idle at 60 fps over 3 s (share of a core): client in the lobby, minimal drawing | {0:0.00} | {1:0.00} | {2:0.00}x |", cpu, baseCpu, cpu / baseCpu));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "all client starts: {0}; all minimal starts: {1}",
                    string.Join(" ", samples[c].ConvertAll(s => s.FirstFrameMs.ToString("0", CultureInfo.InvariantCulture))),
                    string.Join(" ", minimals.ConvertAll(s => s.FirstFrameMs.ToString("0", CultureInfo.InvariantCulture)))));
                Console.WriteLine("Largest resident mappings of the last runs (MB): client, minimal program, difference");
                foreach (var (name, mb) in samples[c][^1].TopMappings)
                {
                    var baseMb = minimals[^1].Mappings.GetValueOrDefault(name);
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,7:0.0} {1,7:0.0} {2,7:+0.0;-0.0;0}  {3}", mb, baseMb, mb - baseMb, name));
                }
            }

            return 0;
        }
        finally
        {
            EndToEndRun.StopAndRemove(stop, work);
        }
    }

    /// <summary>Starts the program, waits for <paramref name="until"/>, then one second, reads its memory and kills it.</summary>
    private static Sample Sample(string executable, string[] arguments, Dictionary<string, string> environment, string player, string until)
    {
        var info = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["GAME_PERSISTENT_DIR"] = player;
        info.Environment.Remove("DOTNET_ROOT");
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        double? firstFrame = null;
        var output = new System.Text.StringBuilder();
        using var seen = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            lock (output)
            {
                output.Append(line).Append('\n');
                var at = line.IndexOf(FirstFrame, StringComparison.Ordinal);
                if (at >= 0 && firstFrame is null)
                {
                    firstFrame = double.Parse(line[(at + FirstFrame.Length)..].Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }

            if (line.Contains(until, StringComparison.Ordinal))
            {
                seen.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.Append(e.Data).Append('\n');
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seen.Wait(Timeout))
            {
                throw new TimeoutException($"{Path.GetFileName(executable)} did not print \"{until}\":\n{output}");
            }

            Thread.Sleep(1000);
            var mappings = Mappings(process.Id);
            var rss = Rss(process.Id);
            var cpu = CpuShare(process.Id, TimeSpan.FromSeconds(3));
            lock (output)
            {
                return new Sample(firstFrame ?? throw new InvalidOperationException($"No first-frame line:\n{output}"), rss, mappings, cpu);
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>The share of one core the process used (user and system time, all threads) over <paramref name="span"/>.</summary>
    internal static double CpuShare(int pid, TimeSpan span)
    {
        var before = CpuTicks(pid);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(span);
        return (CpuTicks(pid) - before) / 100.0 / watch.Elapsed.TotalSeconds;
    }

    /// <summary>utime + stime from /proc/PID/stat, in clock ticks (100 a second on Linux).</summary>
    internal static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private static double Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
            }
        }

        throw new InvalidOperationException("No VmRSS in /proc status.");
    }

    /// <summary>Resident megabytes per mapped file (anonymous memory under "[anonymous]"), from /proc/PID/smaps.</summary>
    private static Dictionary<string, double> Mappings(int pid)
    {
        var totals = new Dictionary<string, double>();
        var current = "[anonymous]";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 5 && fields[0].Contains('-') && !fields[0].EndsWith(':'))
            {
                current = fields.Length >= 6 ? string.Join(' ', fields[5..]) : "[anonymous]";
                current = current.StartsWith('/') ? Path.GetFileName(current) : current;
            }
            else if (fields.Length >= 2 && fields[0] == "Rss:")
            {
                totals[current] = totals.GetValueOrDefault(current) + (double.Parse(fields[1], CultureInfo.InvariantCulture) / 1024);
            }
        }

        return totals;
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static List<string> Options(string[] args, string name)
    {
        var values = new List<string>();
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == name)
            {
                values.Add(args[++i]);
            }
        }

        return values;
    }

    internal static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static string Metadata(string key) =>
        typeof(ShippedRun).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;
}

/// <summary>One measured start.</summary>
internal sealed record Sample(double FirstFrameMs, double RssMb, Dictionary<string, double> Mappings, double CpuShare)
{
    public IEnumerable<(string Name, double Mb)> TopMappings => Mappings.OrderByDescending(m => m.Value).Take(14).Select(m => (m.Key, m.Value));
}
