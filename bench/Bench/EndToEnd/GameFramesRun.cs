using System.Diagnostics;
using System.Globalization;
using DevServer;

namespace Bench.EndToEnd;

/// <summary>
/// The sample game's frames in the published client beside the minimal Raylib-cs program drawing the
/// same picture counts, in one run, each in a window (a display or Xvfb):
/// <c>dotnet run -c Release --project bench/Bench -- gameframes --client DIR --baseline DIR [--runs 5]</c>.
/// Each run starts the client (a new player: content from the local content server, local game
/// servers) with --frame-times, measures 3 s of the lobby, clicks the start button through the X
/// server (xdotool) and measures 3 s of the level; then the same with --redraw-every-frame; then the
/// minimal program plain (raylib's own frame rate, the baseline of the idle processor row) and drawing
/// the lobby's and the level's counts of quads, texts and characters (waiting for each frame's deadline
/// as the engine does). Figures: each frame's work (start to end of drawing) and the interval between
/// frames, p50 and p99 over all runs, and the processor share (user and system time of the process over
/// the 3 s), median of the runs.
/// </summary>
internal static class GameFramesRun
{
    private const string LevelText = "SampleGame: level ";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(3);

    public static int Run(string[] args)
    {
        var client = Path.Combine(ShippedRun.Option(args, "--client") ?? throw new ArgumentException("--client DIR (the published client) is required"), "Client");
        var baseline = Path.Combine(ShippedRun.Option(args, "--baseline") ?? throw new ArgumentException("--baseline DIR (the published MinimalWindow) is required"), "MinimalWindow");
        var runs = int.Parse(ShippedRun.Option(args, "--runs") ?? "5", CultureInfo.InvariantCulture);
        global::Engine.EngineLog.WriteToConsole = false;
        var work = Path.Combine(Path.GetTempPath(), "bench-frames-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var stop = new CancellationTokenSource();
        try
        {
            using var content = EndToEndRun.StartSampleStack(work, stop.Token, out var environment);
            if (ShippedRun.Option(args, "--perf") is { } perfFolder)
            {
                Profile(client, environment, EndToEndRun.NewPlayer(work), Path.GetFullPath(perfFolder), args.Contains("--redraw-every-frame"));
                return 0;
            }

            var rows = new Dictionary<string, Row>();
            Row RowOf(string name) => rows.TryGetValue(name, out var row) ? row : rows[name] = new Row();
            var load = new List<string> { Load() };
            for (var i = 0; i < runs; i++)
            {
                Windows lobby = default, level = default;
                foreach (var (mode, switches) in new[] { ("client", new[] { "--frame-times" }), ("client, every frame drawn", new[] { "--frame-times", "--redraw-every-frame" }) })
                {
                    (lobby, level) = MeasureClient(client, switches, environment, EndToEndRun.NewPlayer(work));
                    RowOf("lobby|" + mode).Add(lobby);
                    RowOf("level|" + mode).Add(level);
                }

                RowOf("idle|minimal, plain").Add(MeasureMinimal(baseline, []));
                RowOf("lobby|minimal, same counts").Add(MeasureMinimal(baseline, lobby.CountArguments()));
                RowOf("level|minimal, same counts").Add(MeasureMinimal(baseline, level.CountArguments()));
                load.Add(Load());
            }

            Print(rows, runs, load);
            return 0;
        }
        finally
        {
            EndToEndRun.StopAndRemove(stop, work);
        }
    }

    private static void Print(Dictionary<string, Row> rows, int runs, List<string> load)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"Published linux-x64 builds, {runs} runs, 3 s each; load average (1 min) at the start and after each run: {string.Join(", ", load)}");
        Console.WriteLine("| Screen | Program | Frames drawn a second | Work p50 (ms) | Work p99 (ms) | Interval p50 (ms) | Interval p99 (ms) | Processor (share of a core) | Against the minimal program |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (key, row) in rows)
        {
            var screen = key[..key.IndexOf('|')];
            var against = screen == "idle" ? null : rows.GetValueOrDefault(screen + "|minimal, same counts");
            var ratio = against is null || ReferenceEquals(against, row) ? "" : (row.Cpu / against.Cpu).ToString("0.00", c) + "x";
            Console.WriteLine(string.Format(c, "| {0} | {1} | {2} | {3} | {4} | {5} | {6} | {7:0.00} | {8} |",
                screen, key[(key.IndexOf('|') + 1)..], Shown(row.DrawnPerSecond, "0.0"), Shown(row.WorkP(0.5), "0.00"), Shown(row.WorkP(0.99), "0.00"),
                Shown(row.IntervalP(0.5), "0.00"), Shown(row.IntervalP(0.99), "0.00"), row.Cpu, ratio));
        }

        var idle = rows["lobby|client"].Cpu / rows["idle|minimal, plain"].Cpu;
        Console.WriteLine(string.Format(c, "idle lobby against the plain minimal window: {0:0.00} / {1:0.00} = {2:0.00}x",
            rows["lobby|client"].Cpu, rows["idle|minimal, plain"].Cpu, idle));
        foreach (var (key, row) in rows)
        {
            Console.WriteLine($"{key}: counts {row.Counts}; processor by run {string.Join(" ", row.Cpus.ConvertAll(v => v.ToString("0.00", c)))}");
        }
    }

    private static string Shown(double value, string format) => double.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "—";

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>The client to the lobby, 3 s measured; a click on the start button; 3 s of the level measured.</summary>
    private static (Windows Lobby, Windows Level) MeasureClient(string executable, string[] switches, Dictionary<string, string> environment, string player)
    {
        using var program = Watched.Start(executable, switches, environment, player);
        program.WaitFor(ClientStart.LobbyText, Timeout);
        var lobby = program.Measure(Settle, Span);
        Click(program.Id, 225, 628);
        program.WaitFor(LevelText, TimeSpan.FromSeconds(20));
        var level = program.Measure(Settle, Span);
        return (lobby, level);
    }

    private static Windows MeasureMinimal(string executable, string[] counts)
    {
        using var program = Watched.Start(executable, ["10", .. counts], [], null);
        program.WaitFor("[first-frame] at ", Timeout);
        return program.Measure(Settle, Span);
    }

    /// <summary>
    /// Instead of the figures (--perf DIR [--redraw-every-frame]): a profile of 3 s of the lobby and 3 s of the
    /// level (perf record with call graphs), the code jitted and named (ReadyToRun off, a perf map).
    /// </summary>
    private static void Profile(string executable, Dictionary<string, string> environment, string player, string folder, bool redraw)
    {
        Directory.CreateDirectory(folder);
        var named = new Dictionary<string, string>(environment) { ["DOTNET_PerfMapEnabled"] = "1", ["DOTNET_ReadyToRun"] = "0" };
        using var program = Watched.Start(executable, redraw ? ["--frame-times", "--redraw-every-frame"] : ["--frame-times"], named, player);
        program.WaitFor(ClientStart.LobbyText, Timeout);
        Thread.Sleep(TimeSpan.FromSeconds(3));
        Perf(program.Id, Path.Combine(folder, "lobby.data"));
        Click(program.Id, 225, 628);
        program.WaitFor(LevelText, TimeSpan.FromSeconds(20));
        Thread.Sleep(Settle);
        Perf(program.Id, Path.Combine(folder, "level.data"));
        Console.WriteLine($"Profiles in {folder}: perf report -i {Path.Combine(folder, "lobby.data")} (and level.data)");
    }

    private static void Perf(int pid, string file) =>
        Run("perf", "record", "-F", "999", "-g", "-p", pid.ToString(CultureInfo.InvariantCulture), "-o", file, "--", "sleep", "3");

    /// <summary>A left click at a window position of the program's window, through the X server's test extension.</summary>
    private static void Click(int pid, int x, int y)
    {
        var search = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture));
        var window = search.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Run("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
    }

    private static string Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start (is it installed?).");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(20_000) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed: {error}");
        }

        return output;
    }

    /// <summary>The figures of one program over all runs.</summary>
    private sealed class Row
    {
        private readonly List<double> work = [];
        private readonly List<double> intervals = [];
        private double drawn;
        private double seconds;

        public List<double> Cpus { get; } = [];

        public string Counts { get; private set; } = "";

        public double Cpu => ShippedRun.Median(Cpus);

        public double DrawnPerSecond => drawn / seconds;

        public void Add(Windows measured)
        {
            work.AddRange(measured.Work);
            intervals.AddRange(measured.Intervals);
            drawn += measured.Drawn;
            seconds += measured.Seconds;
            Cpus.Add(measured.Cpu);
            Counts = measured.Counts;
        }

        public double WorkP(double p) => Percentile(work, p);

        public double IntervalP(double p) => Percentile(intervals, p);

        private static double Percentile(List<double> values, double p)
        {
            if (values.Count == 0)
            {
                return double.NaN;
            }

            var sorted = values.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
        }
    }
}
