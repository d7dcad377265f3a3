/*
 * Turns a command line into one load, soak or server run and an exit code. Main reads the options
 * into a dictionary of text and picks the run; each run converts the values it needs, so a bad
 * number surfaces there as an exception that Main maps to 2. Load and soak run inside an engine
 * that WithEngine starts and disposes around them. A load with a process count goes to Spread,
 * which launches children running this same program and starts no engine of its own. Serve hosts
 * the servers until its input ends.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using GameServers;
using LoadTest.Running;
using LoadTest.Spreading;
using Net;

namespace LoadTest;

/// <summary>
/// The load and soak tools:
/// <c>dotnet run -c Release --project tools/LoadTest -- load [--sessions 200] [--duration 60] [--warmup 3] [--inflight 1] [--rate 0] [--account ip:port] [--tls on|FINGERPRINT] [--processes N] [--json file]</c>
/// and <c>... -- soak [--duration 600] [--interval 1] [--sample 30] [--fps 60] [--account ip:port] [--tls on|FINGERPRINT] [--json file]</c>.
/// and <c>... -- serve [--data folder] [--account-port 0] [--realm-port 0] [--gate-port 0] [--tls on] [--max-connections N]</c> (the account, realm
/// and gate servers alone, until Enter or the end of input; prints the account address; without <c>--data</c> the
/// player store is a temporary folder, removed at the end).
/// Durations are in seconds. Without <c>--account</c> the account, realm and gate servers run in this
/// process. Exit code 0 when the run passed, 1 when it did not, 2 for a bad command line.
/// </summary>
public static class Program
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static int Main(string[] args)
    {
        // The length is tested first, so an empty command line reaches the usage text instead of
        // an index error.
        if (args.Length == 0 || args[0] is not ("load" or "soak" or "serve"))
        {
            Console.Error.WriteLine("usage: LoadTest load|soak|serve [--option value]... (see the README)");
            return 2;
        }

        Dictionary<string, string> values;
        try
        {
            values = ParseOptions(args.AsSpan(1));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        // Set before any engine or server is started, so the console is left to the tool's own
        // lines.
        EngineLog.WriteToConsole = false;
        try
        {
            // Order matters: the guarded "load" arm must precede the plain one, or a spread would
            // run in this process. The last arm can only be soak, since other commands were turned
            // away above.
            return args[0] switch
            {
                "serve" => Serve(values),
                "load" when values.ContainsKey("processes") => Spread(args[0], values),
                "load" => WithEngine(runtime => Load(runtime, values)),
                _ => WithEngine(runtime => Soak(runtime, values)),
            };
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            // Values are parsed inside the runs, so this also catches a bad number found late:
            // "--sessions abc" is a FormatException, "--sessions 99999999999" an
            // OverflowException. Other exception types pass through.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private static int WithEngine(Func<EngineRuntime, int> run)
    {
        // Loaded before the engine scans assemblies for start-up hooks and message types.
        _ = typeof(Session).Assembly;
        _ = typeof(OuterOpcode).Assembly;
        _ = typeof(GameServerHost).Assembly;
        // Disposed once the run has returned or thrown; the runs print their reports before
        // returning, while the engine is still up.
        using var runtime = EngineHost.Start(new EngineOptions { TargetFrameRate = 0, ShowSplash = false, LoadAppAssemblies = false });
        return run(runtime);
    }

    private static int Load(EngineRuntime runtime, Dictionary<string, string> values)
    {
        // The fallbacks given here win over the defaults declared in LoadOptions, so a changed
        // default has to be changed in both places.
        var options = new LoadOptions
        {
            Sessions = Int(values, "sessions", 200),
            Duration = Seconds(values, "duration", 60),
            Warmup = Seconds(values, "warmup", 3),
            InFlight = Int(values, "inflight", 1),
            CallRate = values.TryGetValue("rate", out var rate) ? double.Parse(rate, NumberStyles.Float, CultureInfo.InvariantCulture) : 0,
            Account = Address(values),
            Tls = values.GetValueOrDefault("tls"),
        };
        // Keys are stored without their leading "--", so the option's first two characters are cut
        // off for the lookup.
        var figuresPath = values.GetValueOrDefault(ProcessSpread.FiguresOption[2..]);
        if (figuresPath is not null)
        {
            // The lambda reads the options variable when it is called, by then the new copy;
            // LoginTimeout is the same in both.
            options = options with { StartSignal = () => StartSignal.ReadyAndWait(runtime, options.LoginTimeout) };
        }

        Console.WriteLine($"load: {options.Sessions} sessions for {options.Duration.TotalSeconds} s{(options.CallRate > 0 ? $", {options.CallRate} calls a second each" : "")} against {options.Account?.ToString() ?? "in-process servers"}{(options.Tls is null ? "" : " over TLS")}");
        var report = LoadRun.Run(runtime, options);
        Console.WriteLine(report);
        WriteJson(values, report);
        if (figuresPath is not null)
        {
            // Written before the verdict is returned, so a run that did not pass still hands over
            // its figures.
            ChildFigures.Of(report.Sessions, report.LoggedIn, report.LoginFailures, report.Calls, report.LatencyBuckets, report.MeasuredSeconds, report.Frames).Write(figuresPath);
        }

        return report.Passed ? 0 : 1;
    }

    /// <summary>A load run over several processes of this program, against servers elsewhere.</summary>
    private static int Spread(string command, Dictionary<string, string> values)
    {
        var processes = Int(values, "processes", 0);
        var sessions = Int(values, "sessions", 200);
        // Without an address, each child would start servers in its own process and load those.
        if (!values.ContainsKey("account"))
        {
            throw new ArgumentException("--processes needs --account: start the servers with `serve` in a process of their own.");
        }

        var childArgs = new List<string> { command };
        foreach (var (name, value) in values)
        {
            // Passing on "processes" would make each child spread again, "sessions" is the total
            // handed to ProcessSpread separately, and "json" would point the children at one path.
            // So "--processes 4 --sessions 400 --rate 2 --account A" becomes "load --rate 2
            // --account A".
            if (name is not ("processes" or "sessions" or "json"))
            {
                childArgs.Add("--" + name);
                childArgs.Add(value);
            }
        }

        Console.WriteLine($"load: {sessions} sessions over {processes} processes against {values["account"]}");
        SpreadReport report;
        try
        {
            // The last limit grows with the run: the default 60 s gives three minutes. That
            // fallback must match the one in Load, which a child uses when no duration is passed
            // on.
            report = ProcessSpread.Run(childArgs, sessions, processes, TimeSpan.FromMinutes(3), Seconds(values, "duration", 60) + TimeSpan.FromMinutes(2));
        }
        catch (InvalidOperationException e)
        {
            // A child that failed or hung: its own output is in the message.
            Console.Error.WriteLine(e.Message);
            // Caught here so that a failed run gives 1; the command line itself was acceptable.
            return 1;
        }

        Console.WriteLine(report);
        return report.Passed ? 0 : 1;
    }

    private static int Soak(EngineRuntime runtime, Dictionary<string, string> values)
    {
        var options = new SoakOptions
        {
            Duration = Seconds(values, "duration", 600),
            CallInterval = Seconds(values, "interval", 1),
            SampleInterval = Seconds(values, "sample", 30),
            FrameRate = Int(values, "fps", 60),
            Warmup = Seconds(values, "warmup", 3),
            Account = Address(values),
            Tls = values.GetValueOrDefault("tls"),
        };
        Console.WriteLine($"soak: one client for {options.Duration.TotalSeconds} s against {options.Account?.ToString() ?? "in-process servers"}{(options.Tls is null ? "" : " over TLS")}");
        var report = SoakRun.Run(runtime, options);
        Console.WriteLine(report);
        WriteJson(values, report);
        return report.Passed ? 0 : 1;
    }

    private static int Serve(Dictionary<string, string> values)
    {
        var temporary = !values.TryGetValue("data", out var folder);
        // Reached with null only when no folder was named; the GUID keeps servers started side by
        // side apart.
        folder ??= Path.Combine(Path.GetTempPath(), "loadtest-servers-" + Guid.NewGuid().ToString("N"));
        var options = LoadServerOptions.For(folder) with
        {
            AccountPort = Int(values, "account-port", 0),
            RealmPort = Int(values, "realm-port", 0),
            GatePort = Int(values, "gate-port", 0),
            Tls = values.TryGetValue("tls", out var tls) && (tls == "on" ? true : throw new FormatException("serve takes --tls on")),
        };
        // Without the option, the limit already in the server options stands, so no fallback is
        // written here.
        if (values.ContainsKey("max-connections"))
        {
            options = options with { Connections = options.Connections with { MaxConnections = Int(values, "max-connections", 0) } };
        }

        using var stop = new CancellationTokenSource();
        // ReadLine blocks, so it gets its own thread while this one runs the servers. It returns
        // null at the end of input, which also stops them. As a background thread it cannot hold
        // the process open if the servers end first.
        var input = new Thread(() =>
        {
            Console.ReadLine();
            stop.Cancel();
        }) { IsBackground = true };
        input.Start();
        try
        {
            GameServerHost.RunStandalone(
                options,
                stop.Token,
                started: host => Console.WriteLine($"account server at {host.Account.Address} (realm {host.Realm.Address}, gate {host.Gate.Address})"
                    + (host.TlsFingerprint is { } fingerprint ? $" over TLS, certificate SHA-256 {fingerprint}" : "") + " (Enter stops)"));
        }
        finally
        {
            // Only a folder named by this method is deleted; one given with "--data" stays. The
            // existence test keeps a start that failed before creating it from being masked by a
            // second exception.
            if (temporary && Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        return 0;
    }

    private static Dictionary<string, string> ParseOptions(ReadOnlySpan<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i += 2)
        {
            // Options come in pairs, so a trailing name without a value is rejected: in
            // "--sessions 50 --json", i is 2 and i + 1 equals the length 3.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                throw new FormatException($"expected '--name value', got '{args[i]}'");
            }

            // A repeated name keeps its last value.
            values[args[i][2..]] = args[i + 1];
        }

        return values;
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "-1" and "1,000" are format errors.
    /// </summary>
    private static int Int(Dictionary<string, string> values, string name, int fallback) =>
        values.TryGetValue(name, out var text) ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// Fractions are allowed, with a dot whatever the system's culture: "0.5" is 500 ms. A sign is
    /// accepted too, so range checks are left to the code that takes the value.
    /// </summary>
    private static TimeSpan Seconds(Dictionary<string, string> values, string name, double fallback) =>
        TimeSpan.FromSeconds(values.TryGetValue(name, out var text) ? double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture) : fallback);

    private static System.Net.IPEndPoint? Address(Dictionary<string, string> values) =>
        values.TryGetValue("account", out var text) ? NetworkHelper.ToIPEndPoint(text) : null;

    /// <summary>
    /// Does nothing without "--json", and replaces an existing file. Callers print the report
    /// first, so it is on the console even if this write fails.
    /// </summary>
    private static void WriteJson<T>(Dictionary<string, string> values, T report)
    {
        if (values.TryGetValue("json", out var path))
        {
            File.WriteAllText(path, JsonSerializer.Serialize(report, Json));
        }
    }
}
