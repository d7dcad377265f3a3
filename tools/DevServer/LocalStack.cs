using System.Diagnostics;
using GameServers;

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
    public static int Run(string dataFolder, int? parentProcessId, TextWriter output, string? publishedFolder = null)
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
        var options = new GameServerOptions { DataFolder = Path.Combine(dataFolder, "servers"), Tls = true };
        // Operator commands ("kick <accountId>", "players", ...) come from this process's standard
        // input, which it shares with the client's terminal when the client started it.
        GameServerHost.RunStandalone(options, stop.Token, commands: Console.In, output: output, started: host =>
            output.WriteLine($"{ReadyPrefix} content={content.ContentRootUrl} account={host.Account.Address} privacy={content.PrivacyPageUrl} tls={host.TlsFingerprint}"));
        output.WriteLine(StoppedLine);
        return 0;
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
