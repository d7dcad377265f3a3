using System.Diagnostics;
using System.Reflection;

namespace Client.LocalServers;

/// <summary>
/// The embedded development servers: when no content root is configured, the client starts the
/// repository's DevServer in local-stack mode (sample content published and served, account, realm
/// and gate servers) as a child process, and stops it when the client ends.
/// </summary>
internal sealed class LocalStackProcess : IDisposable
{
    private const string ReadyPrefix = "LOCAL-STACK READY";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(120);

    private readonly Process process;

    private LocalStackProcess(Process process, string contentRoot, string accountAddress, string privacyPage, string tlsFingerprint)
    {
        this.process = process;
        ContentRoot = contentRoot;
        AccountAddress = accountAddress;
        PrivacyPage = privacyPage;
        TlsFingerprint = tlsFingerprint;
    }

    public string ContentRoot { get; }

    /// <summary>Whether this is the development client, built with the local servers beside it; a player build is not.</summary>
    public static bool IsBuiltIn => DevServerAssembly() is not null;

    /// <summary>The privacy-policy page the local content server serves.</summary>
    public string PrivacyPage { get; }

    /// <summary>The account server's "host:port".</summary>
    public string AccountAddress { get; }

    /// <summary>The SHA-256 fingerprint of the certificate the game servers present over TLS.</summary>
    public string TlsFingerprint { get; }

    /// <summary>Starts the stack and waits until it listens; throws with the reason when it cannot.</summary>
    public static LocalStackProcess Start(string dataFolder)
    {
        var server = DevServerAssembly();
        if (server is null || !File.Exists(server))
        {
            throw new InvalidOperationException(
                $"No content root is configured and the local servers are not built at {server}: "
                + "set ContentRoot (e.g. --ContentRoot=https://cdn.example/.../content/) or build them with `dotnet build tools/DevServer`.");
        }

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { server, "--local-stack", "--data", dataFolder, "--parent-pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the local servers.");
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => OnLine(e.Data, ready);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data, null);
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException($"The local servers exited with code {process.ExitCode} before they were ready."));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        string line;
        try
        {
            if (!ready.Task.Wait(StartTimeout))
            {
                throw new TimeoutException($"The local servers were not ready within {StartTimeout.TotalSeconds} s.");
            }

            line = ready.Task.Result;
        }
        catch (Exception e) when (e is AggregateException or TimeoutException)
        {
            Stop(process);
            throw new InvalidOperationException("The local servers did not start: " + (e.InnerException ?? e).Message, e);
        }

        return new LocalStackProcess(process, Field(line, "content="), Field(line, "account="), Field(line, "privacy="), Field(line, "tls="));
    }

    public void Dispose() => Stop(process);

    private static void OnLine(string? line, TaskCompletionSource<string>? ready)
    {
        if (line is null)
        {
            return;
        }

        if (ready is not null && line.StartsWith(ReadyPrefix, StringComparison.Ordinal))
        {
            ready.TrySetResult(line);
            return;
        }

        Console.WriteLine("[local servers] " + line);
    }

    private static string Field(string line, string name)
    {
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.StartsWith(name, StringComparison.Ordinal))
            {
                return part[name.Length..];
            }
        }

        throw new InvalidOperationException($"The local servers' ready line has no {name}: {line}");
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
    }

    /// <summary>The built DevServer, recorded relative to the client's folder; null in a player build.</summary>
    private static string? DevServerAssembly() =>
        typeof(LocalStackProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DevServerAssembly")?.Value is { } path
            ? Path.GetFullPath(path, AppContext.BaseDirectory)
            : null;
}
