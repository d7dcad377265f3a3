using System.Net;
using Engine;
using Net;
using GameServers.Account;
using GameServers.Gate;
using GameServers.Hosting;
using GameServers.Network;
using GameServers.Realm;
using GameServers.Security;
using GameServers.Storage;

namespace GameServers;

/// <summary>
/// The local account, realm and gate servers of one player store, driven by the running engine's
/// frame loop (on its main thread). In the client process they share the client's engine; a
/// server-only process uses <see cref="RunStandalone"/>.
/// </summary>
public sealed class GameServerHost : IDisposable
{
    private readonly GameObject root;
    private readonly ServerContext context;
    private readonly DataFolderLock folderLock;
    private bool disposed;

    private GameServerHost(GameServerOptions options, IPAddress address)
    {
        folderLock = DataFolderLock.Take(options.DataFolder);
        try
        {
            context = Open(options, address, out var fingerprint);
            TlsFingerprint = fingerprint;
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }

        root = new GameObject("GameServers");
        root.MarkSurvivesSceneChange();
        try
        {
            Account = new AccountServer(context, root, new IPEndPoint(address, options.AccountPort));
            Realm = new RealmServer(context, root, new IPEndPoint(address, options.RealmPort));
            Gate = new GateServer(context, root, new IPEndPoint(address, options.GatePort));
        }
        catch
        {
            Account?.Stop();
            Realm?.Stop();
            root.Destroy();
            context.Store.Dispose();
            folderLock.Dispose();
            throw;
        }

        context.RealmAddress = Realm.Address;
        context.GateAddress = Gate.Address;
        var ticker = root.AddComponent<ServerTicker>();
        ticker.Servers.AddRange([Account, Realm, Gate]);
    }

    private static ServerContext Open(GameServerOptions options, IPAddress address, out string? fingerprint)
    {
        TlsServerOptions? tls = null;
        fingerprint = null;
        if (options.Tls)
        {
            var certificate = ServerCertificate.Load(options, address, options.Time.GetUtcNow());
            tls = new TlsServerOptions { Certificate = certificate };
            fingerprint = Net.TlsFingerprint.Of(certificate);
        }

        return new ServerContext(options, PlayerStores.Open(options)) { Tls = tls };
    }

    /// <summary>The account server; clients start the login at <see cref="GameServer.Address"/>.</summary>
    public AccountServer Account { get; }

    /// <summary>The realm server (its address is handed out by the account server).</summary>
    public RealmServer Realm { get; }

    /// <summary>The gate server (its address is handed out by the realm server).</summary>
    public GateServer Gate { get; }

    /// <summary>
    /// The SHA-256 fingerprint of the certificate the servers present over TLS (64 hexadecimal
    /// digits), for clients to pin; null when they speak plain TCP.
    /// </summary>
    public string? TlsFingerprint { get; }

    /// <summary>Where the player store lives (the full path of the SQLite file).</summary>
    public string StoreFile => context.Store.Location;

    /// <summary>
    /// Starts the three servers on the running engine. Call on the engine's main thread after
    /// <see cref="EngineHost.Start"/>. Registers the servers' stream dispatcher with the network library.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine runs, or a port cannot be bound.</exception>
    /// <exception cref="ArgumentException">A setting is out of range.</exception>
    /// <exception cref="InvalidDataException">The player store file cannot be read.</exception>
    /// <exception cref="DataFolderInUseException">Another process (or host) runs on the data folder.</exception>
    public static GameServerHost Start(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var address = options.Validate();
        if (EngineRuntime.Current is null || MainThreadContext.Instance is not { IsMainThread: true })
        {
            throw new InvalidOperationException("The game servers start on the main thread of a running engine (EngineHost.Start first).");
        }

        NetworkRegistration.Ensure();
        return new GameServerHost(options, address);
    }

    /// <summary>
    /// A server-only process: starts a headless engine on the calling thread, the servers on it, and
    /// runs frames (200 per second, and at once when a request or other work arrives) until <paramref name="cancellation"/> is cancelled or the app quits.
    /// Lines read from <paramref name="commands"/> (for example the console) are run as
    /// <see cref="ExecuteCommand"/> and their answers written to <paramref name="output"/>.
    /// <paramref name="started"/> is told the running host (for example to print the ports).
    /// </summary>
    public static void RunStandalone(
        GameServerOptions options,
        CancellationToken cancellation,
        TextReader? commands = null,
        TextWriter? output = null,
        Action<GameServerHost>? started = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();

        // Load the network library and the protocol before the engine scans assemblies at start-up.
        _ = typeof(Net.Session).Assembly;
        _ = typeof(Net.OuterOpcode).Assembly;
        using var runtime = EngineHost.Start(new EngineOptions { TargetFrameRate = 200, WakeOnWork = true, ShowSplash = false });
        using var host = Start(options);
        started?.Invoke(host);
        var main = MainThreadContext.Instance!;
        if (commands is not null)
        {
            var reader = new Thread(() => ReadCommands(commands, output, host, main, cancellation)) { IsBackground = true, Name = "GameServers commands" };
            reader.Start();
        }

        while (!cancellation.IsCancellationRequested && !runtime.ShouldStop)
        {
            runtime.Frame();
        }
    }

    /// <summary>
    /// Runs one operator command on the main thread and returns its answer:
    /// "kick &lt;accountId&gt; [reason]", "kickall [reason]", "players", "help".
    /// </summary>
    public string ExecuteCommand(string line) => ServerCommands.Execute(this, line);

    /// <summary>Closes every connection, stops listening and closes the store (saved after every change already).</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Gate.Stop();
        Realm.Stop();
        Account.Stop();
        if (root.IsAlive)
        {
            root.Destroy();
        }

        context.Store.Dispose();
        folderLock.Dispose();
    }

    private static void ReadCommands(TextReader commands, TextWriter? output, GameServerHost host, MainThreadContext main, CancellationToken cancellation)
    {
        while (!cancellation.IsCancellationRequested && commands.ReadLine() is { } line)
        {
            if (line.Trim().Length == 0)
            {
                continue;
            }

            main.Post(_ =>
            {
                if (!host.disposed)
                {
                    output?.WriteLine(host.ExecuteCommand(line));
                }
            }, null);
        }
    }
}
