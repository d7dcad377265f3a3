using System.Net.Sockets;
using Engine;
using Faults.Tests.Harness;
using Net;

namespace Faults.Tests.Network;

/// <summary>
/// The local servers under a connection flood larger than their descriptor limit: they refuse what
/// they cannot hold, keep running, and accept again once the flood ends.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DescriptorExhaustionTests(EngineFixture engine) : IDisposable
{
    private const int DescriptorLimit = 320;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "faults-descriptors-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ListenerOutOfDescriptorsKeepsRunningAndAcceptsAgainOnceTheyAreFree()
    {
        using var servers = ServerProcess.Start(folder, descriptorLimit: DescriptorLimit);
        var flood = new List<Socket>();
        try
        {
            // The kernel completes these handshakes into the listen backlog whether or not the server can accept them.
            for (var i = 0; i < DescriptorLimit + 100; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                flood.Add(socket);
                socket.Connect(servers.Account);
            }

            // The server keeps its last descriptors for itself and refuses (closes) the rest: some of the flood sees its end.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var refused = 0;
            while (refused == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(50);
                refused = flood.Count(s => s.Poll(0, SelectMode.SelectRead) && s.Available == 0);
            }

            Assert.True(refused > 0, $"no connection was refused; the server holds {servers.OpenDescriptors} descriptors");
            Assert.False(servers.HasExited, "the server process died when it ran out of descriptors");
            Assert.InRange(servers.OpenDescriptors, 0, DescriptorLimit - 1);

            flood.ForEach(s => s.Close());
            flood.Clear();
            watch.Restart();
            while (servers.OpenDescriptors > DescriptorLimit / 2 && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(50);
            }

            engine.Run(runtime =>
            {
                var clientObject = new GameObject("DescriptorClient");
                try
                {
                    var client = clientObject.AddComponent<NetKcpComponent>();
                    var gate = GateFaultTests.Enter(runtime, client, servers.Account, "fd" + Guid.NewGuid().ToString("N")[..8], register: true);
                    Assert.False(gate.IsDisposed);
                }
                finally
                {
                    clientObject.Destroy();
                }
            });
            Assert.False(servers.HasExited);
        }
        finally
        {
            flood.ForEach(s => s.Close());
        }

        Assert.Empty(engine.Escaped);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
