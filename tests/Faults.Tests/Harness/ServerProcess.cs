using System.Diagnostics;
using System.Net;

namespace Faults.Tests.Harness;

/// <summary>
/// The account, realm and gate servers in a process of their own (the load tool's "serve"
/// command), so a test can kill them as a crash would. Always dispose.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process process;

    private ServerProcess(Process process, IPEndPoint account, int[] ports)
    {
        this.process = process;
        Account = account;
        Ports = ports;
    }

    public IPEndPoint Account { get; }

    /// <summary>The account, realm and gate ports the servers listen on; a restart on the same ports passes these.</summary>
    public int[] Ports { get; }

    public bool HasExited => process.HasExited;

    /// <summary>Descriptors the process holds open now (0 once it has exited).</summary>
    public int OpenDescriptors => process.HasExited ? 0 : Directory.GetFiles($"/proc/{process.Id}/fd").Length;

    /// <summary>
    /// Starts the servers on <paramref name="ports"/> (account, realm, gate), or on ports the system picks when none are
    /// given; with <paramref name="descriptorLimit"/>, under that limit of open descriptors (through the shell's <c>ulimit -n</c>).
    /// </summary>
    public static ServerProcess Start(string dataFolder, int[]? ports = null, int? descriptorLimit = null)
    {
        ports ??= [0, 0, 0];
        var info = new ProcessStartInfo(descriptorLimit is null ? "dotnet" : "/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (descriptorLimit is { } limit)
        {
            // exec keeps the process id, so the test can watch the server's descriptors.
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"ulimit -n {limit} && exec dotnet \"$@\"");
            info.ArgumentList.Add("sh");
        }

        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "LoadTest.dll"), "serve", "--data", dataFolder,
            "--account-port", ports[0].ToString(), "--realm-port", ports[1].ToString(), "--gate-port", ports[2].ToString(),
        })
        {
            info.ArgumentList.Add(argument);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("The server process did not start.");
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || line.Result is not { } text || !text.StartsWith("account server at ", StringComparison.Ordinal))
        {
            process.Kill(entireProcessTree: true);
            var error = process.StandardError.ReadToEnd();
            process.Dispose();
            throw new InvalidOperationException("The server process did not report its address: " + error);
        }

        // "account server at A (realm R, gate G) ..."
        var words = text["account server at ".Length..].Split(' ');
        var account = IPEndPoint.Parse(words[0]);
        var realm = IPEndPoint.Parse(words[2].TrimEnd(','));
        var gate = IPEndPoint.Parse(words[4].TrimEnd(')'));
        return new ServerProcess(process, account, [account.Port, realm.Port, gate.Port]);
    }

    /// <summary>Ends the process at once, as a crash or an operator's kill would.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try
            {
                process.StandardInput.WriteLine();
                process.StandardInput.Close();
            }
            catch (IOException)
            {
            }

            if (!process.WaitForExit(10_000))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }

        process.Dispose();
    }
}
