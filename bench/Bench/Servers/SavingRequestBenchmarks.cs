using BenchmarkDotNet.Attributes;
using Engine;
using GameServers;
using LoadTest.Client;
using Net;

namespace Bench.Servers;

/// <summary>
/// One saving request to the gate (<c>C2G_ChangeHeadInfo</c>: the player's row is written in its own
/// transaction before the answer leaves) with 100 and with 100,000 accounts in the store, beside a
/// request of the same size that saves nothing (<c>C2G_UpdatePlayerStamina</c> with a full bar), on
/// 127.0.0.1 with the headless frame loop spinning. The difference is what the save costs the main thread.
/// </summary>
[MemoryDiagnoser]
public class SavingRequestBenchmarks
{
    private readonly C2G_UpdatePlayerStamina read = new();
    private readonly C2G_ChangeHeadInfo change = new() { headFrameID = 1 };
    private EngineRuntime runtime = null!;
    private GameServerHost servers = null!;
    private NetKcpComponent client = null!;
    private Session gate = null!;
    private string folder = "";
    private IResponse? response;
    private Action<IResponse?> completed = null!;

    [Params(100, 100_000)]
    public int Accounts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-saving-" + Guid.NewGuid().ToString("N"));
        LegacyStoreFile.Write(folder, Accounts);
        _ = typeof(Session).Assembly;
        _ = typeof(OuterOpcode).Assembly;
        EngineLog.WriteToConsole = false;
        runtime = EngineHost.Start(new EngineOptions { TargetFrameRate = 0, ShowSplash = false, LoadAppAssemblies = false });
        servers = GameServerHost.Start(new GameServerOptions { DataFolder = folder, PasswordIterations = LegacyStoreFile.Iterations });
        client = new GameObject("BenchClient").AddComponent<NetKcpComponent>();
        completed = r => response = r;

        Session? entered = null;
        Exception? failed = null;
        Enter().Coroutine();
        if (!runtime.RunUntil(() => entered is not null || failed is not null, TimeSpan.FromSeconds(60)) || entered is null)
        {
            throw new InvalidOperationException("The benchmark's player did not reach the gate.", failed);
        }

        gate = entered;
        for (var i = 0; i < 200; i++)
        {
            Read();
            Save();
        }

        async NetVoid Enter()
        {
            try
            {
                // The middle account: neither the first row nor the last.
                entered = await PlayerLogin.EnterAsync(client, servers.Account.EndPoint, LegacyStoreFile.Name(Accounts / 2), 1, 1, register: false);
            }
            catch (Exception e)
            {
                failed = e;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        gate.Dispose();
        servers.Dispose();
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public IResponse? Read() => Call(read);

    [Benchmark]
    public IResponse? Save()
    {
        change.headIconID = (change.headIconID + 1) % 8;
        return Call(change);
    }

    private IResponse? Call(IRequest request)
    {
        response = null;
        Await(gate.Call(request), completed).Coroutine();
        while (response is null)
        {
            runtime.Frame();
        }

        if (response.Error != 0)
        {
            throw new InvalidOperationException($"{request.GetType().Name} was refused with {response.Error}: {response.Message}");
        }

        return response;
    }

    private static async NetVoid Await(NetTask<IResponse> call, Action<IResponse?> done) => done(await call);
}
