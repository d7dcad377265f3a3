using Engine;
using GameServers.Network;
using Net;

namespace GameServers.Tests.Harness;

/// <summary>
/// The servers of one test on a temporary data folder, plus a client network component that talks
/// to them over 127.0.0.1. Lives on the engine thread; always dispose.
/// </summary>
public sealed class ServerWorld : IDisposable
{
    public const string Password = "correct horse";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly EngineRuntime runtime;
    private readonly GameObject clientObject;

    public ServerWorld(EngineRuntime runtime, Func<GameServerOptions, GameServerOptions>? configure = null)
    {
        this.runtime = runtime;
        Folder = Path.Combine(Path.GetTempPath(), "gameservers-tests-" + Guid.NewGuid().ToString("N"));
        var options = new GameServerOptions { DataFolder = Folder, PasswordIterations = 1000 };
        Options = configure?.Invoke(options) ?? options;
        Host = GameServerHost.Start(Options);
        clientObject = new GameObject("TestClient");
        Client = clientObject.AddComponent<NetKcpComponent>();
    }

    public string Folder { get; }

    public GameServerOptions Options { get; }

    public GameServerHost Host { get; private set; }

    public NetKcpComponent Client { get; }

    /// <summary>Stops the servers and starts new ones on the same data folder (a new store instance).</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = GameServerHost.Start(Options);
    }

    /// <summary>A connection to one of the servers; over TLS, pinned to their certificate, when they speak TLS.</summary>
    public Session Connect(GameServer server) => Client.Create(server.EndPoint, ClientTls);

    /// <summary>How the client checks the servers: pinned to their certificate, or null when they speak plain TCP.</summary>
    public TlsClientOptions? ClientTls => Host.TlsFingerprint is { } fingerprint ? TlsClientOptions.Pinned(fingerprint) : null;

    /// <summary>Calls and runs frames until the response arrives; a failed call or a time-out fails the test.</summary>
    public T Call<T>(Session session, IRequest request)
        where T : class, IResponse
    {
        IResponse? response = null;
        Exception? error = null;
        var done = false;
        Observe(session.Call(request)).Coroutine();
        RunUntil(() => done, "the response to " + request.GetType().Name);
        if (error is not null)
        {
            throw new InvalidOperationException($"{request.GetType().Name} failed", error);
        }

        return Assert.IsType<T>(response);

        async NetVoid Observe(NetTask<IResponse> task)
        {
            try
            {
                response = await task;
            }
            catch (Exception e)
            {
                error = e;
            }

            done = true;
        }
    }

    public void RunUntil(Func<bool> condition, string what)
    {
        if (!runtime.RunUntil(condition, Timeout))
        {
            throw new TimeoutException("Timed out waiting for " + what);
        }
    }

    public A2C_RegisterAccount Register(string name, string password = Password) =>
        Call<A2C_RegisterAccount>(Connect(Host.Account), new C2A_RegisterAccount { AccountName = name, Password = password });

    public A2C_LoginAccount LoginAccount(string name, string password = Password, int? protoVersion = null) =>
        Call<A2C_LoginAccount>(Connect(Host.Account), new C2A_LoginAccount
        {
            AccountName = name,
            Password = password,
            protoVersion = protoVersion ?? Options.ProtoVersion,
            version = "1.0.1.0",
        });

    public A2C_GetRealmkey GetRealmKey(string? token, long accountId) =>
        Call<A2C_GetRealmkey>(Connect(Host.Account), new C2A_GetRealmkey { Token = token, AccountId = accountId, ServerId = Options.ServerId });

    public R2C_LoginRealm LoginRealm(long accountId, string? realmKey) =>
        Call<R2C_LoginRealm>(Connect(Host.Realm), new C2R_LoginRealm { AccountId = accountId, RealmTokenKey = realmKey });

    public (Session Gate, G2C_LoginGameGate Reply) LoginGate(string? gateKey, long accountId, long unitId)
    {
        var gate = Connect(Host.Gate);
        return (gate, Call<G2C_LoginGameGate>(gate, new C2G_LoginGameGate { Key = gateKey, AccountId = accountId, UnitId = unitId }));
    }

    /// <summary>The whole chain (registering first when asked); every step must succeed.</summary>
    public Player Enter(string name, bool register = true)
    {
        if (register)
        {
            Assert.Equal(0, Register(name).Error);
        }

        var login = LoginAccount(name);
        Assert.Equal(0, login.Error);
        var realmKey = GetRealmKey(login.Token, login.AccountId);
        Assert.Equal(0, realmKey.Error);
        var realm = LoginRealm(login.AccountId, realmKey.Realmkey);
        Assert.Equal(0, realm.Error);
        var (gate, reply) = LoginGate(realm.GateSessionKey, login.AccountId, login.UnitID);
        Assert.Equal(0, reply.Error);
        return new Player(gate, login.AccountId, login.UnitID);
    }

    public G2C_RequestPlayerData PlayerData(Session gate) => Call<G2C_RequestPlayerData>(gate, new C2G_RequestPlayerData());

    public void Dispose()
    {
        if (clientObject.IsAlive)
        {
            clientObject.Destroy();
        }

        Host.Dispose();
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    public sealed record Player(Session Gate, long AccountId, long UnitId);
}
