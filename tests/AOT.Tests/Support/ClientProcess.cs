/*
 * Runs the client in a child process and returns its exit code, console output and newest file log
 * as a Result. Run gathers both output streams through Append while it waits, and Result then
 * picks the launcher's prefixed lines out of the text. StoreConsent has to be called before Run,
 * with the same folder, if the start should not stop at the consent panel.
 */
using System.Diagnostics;
using System.Text;
using Engine;

namespace AOT.Tests.Support;

/// <summary>One start of the client executable, as a player's start would be: its own process, its own persistent folder.</summary>
internal static class ClientProcess
{
    public const string StatusPrefix = "[launcher-status] ";
    public const string HandOverPrefix = "[launcher-handover] ";

    /// <summary>Stores the consent of an earlier start, so that the run does not wait for the agree button.</summary>
    public static void StoreConsent(string persistentFolder)
    {
        // The path is process-wide, so it is swapped only for the write and restored even if that
        // fails.
        var saved = AppPaths.PersistentDataPath;
        AppPaths.PersistentDataPath = persistentFolder;
        try
        {
            // Reloads after the path change, so that the value is added to this folder's
            // preferences and not to those loaded before.
            Preferences.Reload();
            Preferences.SetInt(AOTGameRoot.PrivacyCheck, 1);
        }
        finally
        {
            AppPaths.PersistentDataPath = saved;
            Preferences.Reload();
        }
    }

    /// <summary>
    /// Blocks until the client exits. If the time runs out, it kills the client with its child
    /// processes and raises a TimeoutException carrying the output so far.
    /// </summary>
    public static Result Run(string persistentFolder, IEnumerable<string> arguments, bool headless = true, double timeoutSeconds = 90,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = ClientFiles.ClientFolder,
        };
        start.ArgumentList.Add(ClientFiles.ClientAssembly);
        if (headless)
        {
            start.ArgumentList.Add("--headless");
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["GAME_PERSISTENT_DIR"] = persistentFolder;
        // Applied after GAME_PERSISTENT_DIR, so an entry with that name replaces the folder.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        // Both streams are drained in the background; otherwise the client could block on a full
        // pipe while this method waits for it to exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The client did not finish within {timeoutSeconds} s. Output:\n{output}");
        }

        // The wait with a timeout can return before the last output has been delivered; this one
        // also waits for both streams to end.
        process.WaitForExit();
        var logFolder = Path.Combine(persistentFolder, "Log");
        // A client that stopped before creating its log folder or file yields an empty FileLog,
        // not an error.
        var newest = Directory.Exists(logFolder)
            ? new DirectoryInfo(logFolder).GetFiles("*.log").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()
            : null;
        lock (output)
        {
            return new Result(process.ExitCode, output.ToString(), newest is null ? "" : File.ReadAllText(newest.FullName));
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        // A null line marks the end of a stream.
        if (line is null)
        {
            return;
        }

        // The two streams report on different threads, and StringBuilder does not support
        // concurrent writes.
        lock (output)
        {
            output.Append(line).Append('\n');
        }
    }

    /// <summary>What a start printed and wrote to its file log.</summary>
    internal sealed record Result(int ExitCode, string Output, string FileLog)
    {
        public IEnumerable<string> Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        /// <summary>The states published, in order, with repeated download reports folded into one.</summary>
        public List<int> Statuses
        {
            get
            {
                var statuses = new List<int>();
                foreach (var line in Lines)
                {
                    if (line.StartsWith(StatusPrefix, StringComparison.Ordinal))
                    {
                        var status = int.Parse(line[StatusPrefix.Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                        // Folds only neighbours: 1, 8, 8, 9 becomes 1, 8, 9, while 8, 9, 8 stays
                        // as it is, so a return to an earlier state remains visible.
                        if (statuses.Count == 0 || statuses[^1] != status)
                        {
                            statuses.Add(status);
                        }
                    }
                }

                return statuses;
            }
        }

        /// <summary>
        /// Counts each report, including those Statuses folds; the space after 8 keeps a number
        /// such as 80 from matching.
        /// </summary>
        public int DownloadReports => Lines.Count(l => l.StartsWith(StatusPrefix + "8 ", StringComparison.Ordinal));

        /// <summary>
        /// The first hand-over line with its prefix, or null if the client printed none.
        /// </summary>
        public string? HandOver => Lines.FirstOrDefault(l => l.StartsWith(HandOverPrefix, StringComparison.Ordinal));

        public override string ToString() => Output;
    }
}
