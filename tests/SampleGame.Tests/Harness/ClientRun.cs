/*
 * Starts the client in a child process and returns its exit code with everything it printed. Start
 * prepares the process on the caller's thread and runs it on a pool thread, where two output
 * handlers fill one shared buffer through Append. The Result made at the end can then pick the
 * launcher's states out of that text.
 */
using System.Diagnostics;
using System.Text;

namespace SampleGame.Tests.Harness;

/// <summary>One start of the client executable in its own process, with its own persistent folder, as a player's start would be.</summary>
internal static class ClientRun
{
    public const string StatusPrefix = "[launcher-status] ";

    /// <summary>Starts the client; the returned task ends with what it printed once it exits (killed after the time-out).</summary>
    public static Task<Result> Start(string persistentFolder, IReadOnlyDictionary<string, string> environment, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Repository.ClientAssembly)!,
        };
        start.ArgumentList.Add(Repository.ClientAssembly);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["GAME_PERSISTENT_DIR"] = persistentFolder;
        // Applied after the folder is set, so a caller's entry with the same name wins.
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        return Task.Run(() =>
        {
            var output = new StringBuilder();
            using var process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) => Append(output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(output, e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var exited = process.WaitForExit(timeout);
            if (!exited)
            {
                // The whole tree is killed, because the client may have child processes of its own
                // that would otherwise outlive it.
                process.Kill(entireProcessTree: true);
            }

            // The wait without a time limit also waits until redirected output has been read to
            // its end; the timed wait above does not, and last lines could be lost.
            process.WaitForExit();
            lock (output)
            {
                // The exit code is -1 after a time-out, since the code of a killed process says
                // nothing about the client.
                return new Result(exited ? process.ExitCode : -1, output.ToString());
            }
        });
    }

    private static void Append(StringBuilder output, string? line)
    {
        // A null line marks the end of a stream and adds nothing.
        if (line is not null)
        {
            // Standard output and error arrive on different threads, and StringBuilder is not
            // thread-safe.
            lock (output)
            {
                output.Append(line).Append('\n');
            }
        }
    }

    internal sealed record Result(int ExitCode, string Output)
    {
        /// <summary>The launcher states published, in order, repeated download reports folded into one.</summary>
        public List<int> Statuses
        {
            // Only neighbouring repeats are folded: lines with 1, 2, 2, 3, 2 give 1, 2, 3, 2. Text
            // after the number is ignored, and lines without a readable number are skipped.
            get
            {
                var statuses = new List<int>();
                foreach (var line in Output.Split('\n'))
                {
                    if (line.StartsWith(StatusPrefix, StringComparison.Ordinal)
                        && int.TryParse(line[StatusPrefix.Length..].Split(' ')[0], out var status)
                        && (statuses.Count == 0 || statuses[^1] != status))
                    {
                        statuses.Add(status);
                    }
                }

                return statuses;
            }
        }

        public override string ToString() => Output;
    }
}
