using System.Diagnostics;
using System.Text;

namespace TestSupport;

/// <summary>
/// One start of the client executable, as a player's start would be: its own process, its own
/// persistent folder, its output read as it comes (so a test can act during the run). Always dispose.
/// </summary>
public sealed class ClientProcess : IDisposable
{
    public const string StatusPrefix = "[launcher-status] ";
    public const string HandOverPrefix = "[launcher-handover] ";

    private readonly Process process;
    private readonly string persistentFolder;
    private readonly StringBuilder output = new();

    private ClientProcess(Process process, string persistentFolder)
    {
        this.process = process;
        this.persistentFolder = persistentFolder;
    }

    /// <summary>Told every line the client prints, on a reader thread.</summary>
    public event Action<string>? Line;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public int ExitCode => process.ExitCode;

    public bool HasExited => process.HasExited;

    public bool HandedOver => Output.Contains(HandOverPrefix, StringComparison.Ordinal);

    /// <summary>Starts the client with <paramref name="arguments"/> (after <c>--headless</c> unless <paramref name="headless"/> is false).</summary>
    public static ClientProcess Start(string persistentFolder, IEnumerable<string> arguments, bool headless = true,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = ClientFiles.ClientFolder,
        };
        info.ArgumentList.Add(ClientFiles.ClientAssembly);
        if (headless)
        {
            info.ArgumentList.Add("--headless");
        }

        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["GAME_PERSISTENT_DIR"] = persistentFolder;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        var process = new Process { StartInfo = info };
        var client = new ClientProcess(process, persistentFolder);
        process.OutputDataReceived += (_, e) => client.Append(e.Data);
        process.ErrorDataReceived += (_, e) => client.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    /// <summary>Runs a start to its end and returns what it printed and wrote to its file log.</summary>
    public static Result Run(string persistentFolder, IEnumerable<string> arguments, bool headless = true, double timeoutSeconds = 90,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var client = Start(persistentFolder, arguments, headless, environment);
        return client.Finish(timeoutSeconds);
    }

    /// <summary>Waits for the client to end (as <see cref="WaitForExit"/>) and returns what it printed and wrote to its file log.</summary>
    public Result Finish(double timeoutSeconds = 120)
    {
        WaitForExit(timeoutSeconds);
        return new Result(ExitCode, Output, NewestFileLog());
    }

    /// <summary>Waits for the client to end; kills it and throws with its output when it takes longer than <paramref name="timeoutSeconds"/>.</summary>
    public void WaitForExit(double timeoutSeconds = 120)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The client did not finish within {timeoutSeconds} s. Output:\n{Output}");
        }

        // Also waits for the output readers to reach the end of the streams.
        process.WaitForExit();
    }

    /// <summary>Kills the client at once (SIGKILL on Linux), as a crash or a power cut would, and waits until it is gone.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private string NewestFileLog()
    {
        var logFolder = Path.Combine(persistentFolder, "Log");
        var newest = Directory.Exists(logFolder)
            ? new DirectoryInfo(logFolder).GetFiles("*.log").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()
            : null;
        return newest is null ? "" : File.ReadAllText(newest.FullName);
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.Append(line).Append('\n');
        }

        Line?.Invoke(line);
    }

    /// <summary>What a finished start printed and wrote to its file log.</summary>
    public sealed record Result(int ExitCode, string Output, string FileLog)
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
                        if (statuses.Count == 0 || statuses[^1] != status)
                        {
                            statuses.Add(status);
                        }
                    }
                }

                return statuses;
            }
        }

        public int DownloadReports => Lines.Count(l => l.StartsWith(StatusPrefix + "8 ", StringComparison.Ordinal));

        public string? HandOver => Lines.FirstOrDefault(l => l.StartsWith(HandOverPrefix, StringComparison.Ordinal));

        public override string ToString() => Output;
    }
}
