using Faults.Tests.Harness;

namespace Faults.Tests.Content;

/// <summary>
/// The real client in the lobby of the downloaded game while the game servers' process is killed:
/// the gate session ends with the transport's code, the client keeps running, and once the servers
/// are back (same store, same ports) the next start logs the remembered account in again.
/// (That the game then shows its lost-connection message with a way back is covered in-process by
/// the sample game's own tests.)
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameDisconnectTests : IDisposable
{
    private const string LobbyText = "is in the lobby as player";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly PublishedSample sample = new(extraFiles: 0, fileBytes: 0);
    private readonly string serverData = Path.Combine(Path.GetTempPath(), "faults-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        sample.Dispose();
        if (Directory.Exists(serverData))
        {
            Directory.Delete(serverData, recursive: true);
        }
    }

    [Fact]
    public void KilledServersEndTheGateSessionWithTheTransportCodeAndTheNextStartLogsInAgain()
    {
        var player = sample.NewPlayer();
        using var content = new SlowContentServer(sample.Folder, TimeSpan.Zero);
        string lobby;
        var servers = ServerProcess.Start(serverData);
        var ports = servers.Ports;
        try
        {
            var environment = new Dictionary<string, string> { ["GAME_SERVER_ADDRESS"] = servers.Account.ToString() };
            using var inLobby = new ManualResetEventSlim();
            using var client = HeadlessClient.Start(player, content.ContentRoot, environment, "--frames", "1500");
            client.Line += line =>
            {
                if (line.Contains(LobbyText, StringComparison.Ordinal))
                {
                    inLobby.Set();
                }
            };
            Assert.True(inLobby.Wait(Timeout) || client.Output.Contains(LobbyText, StringComparison.Ordinal), "no lobby:\n" + client.Output);
            lobby = LobbyLine(client.Output);

            servers.Kill();
            client.WaitForExit();

            Assert.True(client.ExitCode == 0, client.Output);
            var afterKill = client.Output[client.Output.IndexOf(LobbyText, StringComparison.Ordinal)..];
            Assert.Matches(@"session dispose: .*ErrorCode: (100208|10054)", afterKill);
            Assert.DoesNotContain("Unhandled exception", client.Output, StringComparison.Ordinal);
        }
        finally
        {
            servers.Dispose();
        }

        using var restarted = ServerProcess.Start(serverData, ports);
        var environmentAgain = new Dictionary<string, string> { ["GAME_SERVER_ADDRESS"] = restarted.Account.ToString() };
        using var again = HeadlessClient.Start(player, content.ContentRoot, environmentAgain, "--exit-after-handover", "240");
        again.WaitForExit();

        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Equal(lobby, LobbyLine(again.Output));
        Assert.Contains("Not found any download files", again.Output, StringComparison.Ordinal);
    }

    private static string LobbyLine(string output)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.Contains(LobbyText, StringComparison.Ordinal));
        Assert.True(line is not null, "The game did not reach the lobby:\n" + output);
        return line[line.IndexOf("SampleGame:", StringComparison.Ordinal)..];
    }
}
