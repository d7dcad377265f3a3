using System.Diagnostics;
using GameServers;
using Microsoft.Extensions.Configuration;

namespace DevServer;

/// <summary>
/// Everything a fresh clone needs on one machine: publishes the sample content (or takes a folder
/// that the content builder published), serves it, and runs the account, realm and gate servers
/// (over TLS), all on free 127.0.0.1 ports. Prints one <see cref="ReadyPrefix"/> line with the
/// addresses and the servers' certificate fingerprint once
/// everything listens; runs until SIGINT or SIGTERM, or until the parent process (the client that
/// started it) exits, then stops cleanly.
/// </summary>
internal static class LocalStack
{
    public const string ReadyPrefix = "LOCAL-STACK READY";
    public const string StoppedLine = "LOCAL-STACK STOPPED";

    /// <param name="publishedFolder">A published content folder to serve; null publishes the sample content with the development keys.</param>
    /// <param name="settings">The game servers' settings (keys as in tools/GameServers/README.md); absent ones keep the local stack's defaults.</param>
    public static int Run(string dataFolder, int? parentProcessId, TextWriter output, string? publishedFolder = null, IConfiguration? settings = null)
    {
        Directory.CreateDirectory(dataFolder);
        var publishFolder = publishedFolder ?? Path.Combine(dataFolder, "content");
        if (publishedFolder is null)
        {
            var result = SampleContentPublisher.Publish(publishFolder);
            output.WriteLine($"Published the sample content: {result.FileCount} files, package version {result.PackageVersion}.");
        }

        using var content = ContentServer.Start(publishFolder);
        using var stop = new CancellationTokenSource();
        using var signals = new StopSignals(stop.Cancel);
        if (parentProcessId is { } parent)
        {
            WatchParent(parent, stop);
        }

        // Over TLS, with the certificate the servers make at their first start; the client pins its fingerprint.
        var options = Options(settings ?? new ConfigurationBuilder().Build(), dataFolder);
        // Operator commands ("kick <accountId>", "players", ...) come from this process's standard
        // input, which it shares with the client's terminal when the client started it.
        GameServerHost.RunStandalone(options, stop.Token, commands: Console.In, output: output, started: host =>
            output.WriteLine($"{ReadyPrefix} content={content.ContentRootUrl} account={host.Account.Address} privacy={content.PrivacyPageUrl} tls={host.TlsFingerprint}"));
        output.WriteLine(StoppedLine);
        return 0;
    }

    /// <summary>The "--GameServers:KEY=VALUE" arguments as the game servers' settings (the section's keys without the prefix).</summary>
    public static IConfiguration ServerSettings(string[] args) =>
        new ConfigurationBuilder()
            .AddCommandLine(args.Where(a => a.StartsWith("--GameServers:", StringComparison.OrdinalIgnoreCase)).ToArray())
            .Build()
            .GetSection("GameServers");

    /// <summary>The settings read as the game servers read them, the local stack's defaults where a key is absent: TLS on, the store in "servers" under the data folder.</summary>
    /// <exception cref="FormatException">A value that cannot be read, naming its key.</exception>
    public static GameServerOptions Options(IConfiguration settings, string dataFolder)
    {
        var options = GameServerOptions.FromConfiguration(settings);
        return options with
        {
            DataFolder = string.IsNullOrWhiteSpace(settings[nameof(GameServerOptions.DataFolder)]) ? Path.Combine(dataFolder, "servers") : options.DataFolder,
            Tls = settings[nameof(GameServerOptions.Tls)] is null || options.Tls,
        };
    }

    private static void WatchParent(int processId, CancellationTokenSource stop)
    {
        Process parent;
        try
        {
            parent = Process.GetProcessById(processId);
        }
        catch (ArgumentException)
        {
            stop.Cancel();
            return;
        }

        var watcher = new Thread(() =>
        {
            parent.WaitForExit();
            stop.Cancel();
        }) { IsBackground = true, Name = "Parent watch" };
        watcher.Start();
    }
}
