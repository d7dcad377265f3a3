/*
 * Runs the client as a child process and records when its output lines arrive, on a stopwatch
 * started just before the process. Run wires the output handlers, waits for the wanted line or the
 * exit, and returns the filled instance; Observe turns single lines into time marks. The handlers
 * run on other threads, so they share the output text under a lock, and the marks are meant to be
 * read after Run returns.
 */
using System.Diagnostics;

namespace Bench.EndToEnd;

/// <summary>
/// One start of the client executable, timed from the moment its process is started to the lines
/// it prints: launcher states, the hand-over and the game's lobby line. Killed once the wanted line is seen.
/// </summary>
internal sealed class ClientStart
{
    public const string StatusPrefix = "[launcher-status] ";
    public const string LobbyText = "is in the lobby as player";

    /// <summary>
    /// Milliseconds from process start by state number; a state printed twice keeps its first time
    /// here and its latest in the other dictionary.
    /// </summary>
    private readonly Dictionary<int, double> firstStatus = [];
    private readonly Dictionary<int, double> lastStatus = [];

    public double? LobbyMs { get; private set; }

    public double? HandOverMs { get; private set; }

    /// <summary>
    /// Taken after the process has ended, so for a start that was killed it tells when the kill was
    /// done, not how long the client would have run.
    /// </summary>
    public double ExitMs { get; private set; }

    public string Output { get; private set; } = "";

    public double? FirstStatusMs(int status) => firstStatus.TryGetValue(status, out var ms) ? ms : null;

    public double? LastStatusMs(int status) => lastStatus.TryGetValue(status, out var ms) ? ms : null;

    /// <summary>Runs the client until it prints <paramref name="until"/> (then kills it) or exits.</summary>
    public static ClientStart Run(string clientAssembly, string persistentFolder, IReadOnlyDictionary<string, string> environment,
        IEnumerable<string> arguments, string? until, TimeSpan timeout)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(clientAssembly)!,
        };
        info.ArgumentList.Add(clientAssembly);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        // Set before the caller's entries, so an entry of the same name in the environment
        // argument wins.
        info.Environment["GAME_PERSISTENT_DIR"] = persistentFolder;
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        var start = new ClientStart();
        var output = new System.Text.StringBuilder();
        using var seen = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        var watch = new Stopwatch();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is not { } line)
            {
                return;
            }

            // Read before taking the lock, so waiting for the error handler does not add to the
            // mark.
            var ms = watch.Elapsed.TotalMilliseconds;
            lock (output)
            {
                output.Append(line).Append('\n');
                start.Observe(line, ms);
            }

            if (until is not null && line.Contains(until, StringComparison.Ordinal))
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
        watch.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (until is not null)
        {
            // The handler sets this once the line arrives; the process is then killed, since a
            // client in the lobby is of no more use to the measurement.
            seen.Wait(timeout);
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
        }

        // Unlike the overload with a timeout, this one also waits until the redirected output is
        // read to its end, so late lines are in Output and in the marks.
        process.WaitForExit();
        start.ExitMs = watch.Elapsed.TotalMilliseconds;
        lock (output)
        {
            start.Output = output.ToString();
        }

        return start;
    }

    private void Observe(string line, double ms)
    {
        // The number runs from the prefix to the next space: "[launcher-status] 8 ..." gives 8.
        if (line.StartsWith(StatusPrefix, StringComparison.Ordinal)
            && int.TryParse(line.AsSpan(StatusPrefix.Length, line.IndexOf(' ', StatusPrefix.Length) - StatusPrefix.Length), out var status))
        {
            firstStatus.TryAdd(status, ms);
            lastStatus[status] = ms;
        }
        else if (line.StartsWith("[launcher-handover]", StringComparison.Ordinal))
        {
            HandOverMs ??= ms;
        }
        else if (line.Contains(LobbyText, StringComparison.Ordinal))
        {
            LobbyMs ??= ms;
        }
    }
}
