using BenchmarkDotNet.Attributes;
using GameServers.Security;
using GameServers.Storage;

namespace Bench.Servers;

/// <summary>
/// The store's part of a saving request alone: one player saved (<see cref="SqlitePlayerStore.Save"/>,
/// its own transaction, WAL, synchronous NORMAL) in a store on the temporary folder's disk, beside
/// reading the same account back. Compare with <see cref="SavingRequestBenchmarks"/>: what the saving
/// request costs beyond the store is the rest of its path.
/// </summary>
[MemoryDiagnoser]
public class StoreTransactionBenchmarks
{
    private SqlitePlayerStore store = null!;
    private AccountRecord account = null!;
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-store-" + Guid.NewGuid().ToString("N"));
        store = SqlitePlayerStore.Open(folder);
        account = store.Create("bench", new PasswordHasher(1000).Hash("secret"), 0, id => new PlayerRecord { Name = "bench" + id });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long Find() => store.Find(account.AccountId)!.UnitId;

    [Benchmark]
    public void Save()
    {
        account.Player.HeadFrameId ^= 1;
        store.Save(account);
    }
}
