/*
 * Checks how a GameServerHost starts, fails and holds its data folder. The tests run real servers
 * on loopback: WithServers supplies a running world, while the port clash runs under Engine.Run
 * because there Start itself must throw. That test learns a port from the log, since a failed
 * Start returns no host to ask.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using GameServers.Tests.Harness;

namespace GameServers.Tests;

public class GameServerHostTests(EngineFixture engine) : EngineTest(engine)
{
    [Fact]
    public void EachServerGetsItsOwnFreePortWhenZeroIsAsked() => WithServers(world =>
    {
        var ports = new[] { world.Host.Account.EndPoint.Port, world.Host.Realm.EndPoint.Port, world.Host.Gate.EndPoint.Port };
        Assert.All(ports, p => Assert.NotEqual(0, p));
        Assert.Equal(3, ports.Distinct().Count());
        // The address handed out must carry the port really bound, not the configured zero.
        Assert.Equal($"127.0.0.1:{ports[2]}", world.Host.Gate.Address);
        Assert.Equal(Path.Combine(world.Folder, "players.db"), world.Host.StoreFile);
    });

    [Fact]
    public void AStartOnATakenPortFailsClearlyAndFreesThePortsItHadBound() => Engine.Run(_ =>
    {
        using var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        var taken = ((IPEndPoint)blocker.LocalEndpoint).Port;
        var folder = Path.Combine(Path.GetTempPath(), "gameservers-tests-" + Guid.NewGuid().ToString("N"));
        IPEndPoint? account = null;
        // The account server starts before the gate, so its log line has appeared by the time the
        // gate fails; the text after the prefix is parsed as address and port.
        void OnLog(LogLevel level, string text)
        {
            const string Started = "account server listening on ";
            if (text.StartsWith(Started, StringComparison.Ordinal))
            {
                account = IPEndPoint.Parse(text[Started.Length..]);
            }
        }

        EngineLog.MessageLogged += OnLog;
        try
        {
            var error = Assert.Throws<InvalidOperationException>(() => GameServerHost.Start(
                new GameServerOptions { DataFolder = folder, PasswordIterations = 1000, GatePort = taken }));
            Assert.Contains("gate", error.Message);
            Assert.Contains(taken.ToString(), error.Message);

            // The account server that had started is gone: its port can be bound again.
            Assert.NotNull(account);
            using var again = new TcpListener(account);
            again.Start();
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            Directory.Delete(folder, recursive: true);
        }
    });

    [Fact]
    public void ASecondHostOnTheSameDataFolderIsRefusedNamingTheHolderAndGetsInOnceItStops() => WithServers(world =>
    {
        // Both hosts live in this test process, so the holder named in the error is the process
        // itself.
        var error = Assert.Throws<DataFolderInUseException>(() => GameServerHost.Start(world.Options));
        Assert.Equal(Environment.ProcessId, error.HolderProcessId);
        Assert.Contains($"in use by process {Environment.ProcessId}", error.Message, StringComparison.Ordinal);

        // The refused start left nothing behind, and the folder is free again once the first host stops.
        world.Restart();
        Assert.Equal(0, world.Register("after-restart").Error);
    });

    [Fact]
    public void ThePlayerStoreIsReadableByItsOwnerOnly() => WithServers(world =>
    {
        // The registration makes the server write, so the pattern below also meets side files such
        // as SQLite's -wal and -shm if they exist at that time.
        Assert.Equal(0, world.Register("alice").Error);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        foreach (var file in Directory.GetFiles(world.Folder, "players.db*"))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    });
}
