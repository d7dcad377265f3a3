using System.Diagnostics;
using System.Text;

namespace Faults.Tests.Harness;

/// <summary>
/// One headless start of the client executable with its own persistent folder, its output read
/// as it comes (so a test can act during the run). Always dispose.
/// </summary>
public sealed class ClientProcess : IDisposable
{
    public const string StatusPrefix = "[launcher-status] ";
    public const string HandOverPrefix = "[launcher-handover] ";

    private readonly Process process;
    private readonly StringBuilder output = new();

    private ClientProcess(Process process) => this.process = process;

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

    public bool HandedOver => Output.Contains(HandOverPrefix, StringComparison.Ordinal);

    public static ClientProcess Start(string persistentFolder, string contentRoot, params string[] extra) =>
        Start(persistentFolder, contentRoot, new Dictionary<string, string>(), extra);

    public static ClientProcess Start(string persistentFolder, string contentRoot, IReadOnlyDictionary<string, string> environment, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = ClientFiles.ClientFolder,
        };
        foreach (var argument in new[] { ClientFiles.ClientAssembly, "--headless", "--trace-status", $"--ContentRoot={contentRoot}" }.Concat(extra))
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["GAME_PERSISTENT_DIR"] = persistentFolder;
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        var process = new Process { StartInfo = info };
        var client = new ClientProcess(process);
        process.OutputDataReceived += (_, e) => client.Append(e.Data);
        process.ErrorDataReceived += (_, e) => client.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    /// <summary>Runs a start to its end (hand-over plus a few frames, or the frame limit given).</summary>
    public static ClientProcess Run(string persistentFolder, string contentRoot, params string[] extra)
    {
        var client = Start(persistentFolder, contentRoot, extra);
        client.WaitForExit();
        return client;
    }

    public void WaitForExit(double timeoutSeconds = 120)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The client did not finish within {timeoutSeconds} s. Output:\n{Output}");
        }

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
}
