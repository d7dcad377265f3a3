using Engine;

namespace GameServers.Network;

/// <summary>
/// Hands memory back to the system after many connections closed (a flood of connections that each
/// held buffers): the runtime would otherwise keep the freed heap at its high-water mark. Looks once a
/// second; collects (compacting, decommitting) when the connections open fell by at least
/// <see cref="Drop"/> since the largest number seen after the last collection, and at most once a
/// minute: a full blocking collection stops the main thread, and one address may open and close its
/// connections as often as it likes. Main thread only.
/// </summary>
internal sealed class MemoryReturn
{
    public const int Drop = 128;
    private const long LookEveryMs = 1000;
    private const long CollectAtMostEveryMs = 60_000;
    private long nextLookAt;
    private int peak;

    /// <summary>Takes the number of connections open now; true when it collected.</summary>
    public bool Look(int open, long nowMs)
    {
        peak = Math.Max(peak, open);
        if (nowMs < nextLookAt)
        {
            return false;
        }

        nextLookAt = nowMs + LookEveryMs;
        if (peak - open < Drop)
        {
            return false;
        }

        var before = GC.GetTotalMemory(forceFullCollection: false);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        EngineLog.Info($"game servers: {peak - open} connections closed; memory collected ({before >> 20} MB before, {GC.GetTotalMemory(false) >> 20} MB after)");
        peak = open;
        nextLookAt = nowMs + CollectAtMostEveryMs;
        return true;
    }
}
