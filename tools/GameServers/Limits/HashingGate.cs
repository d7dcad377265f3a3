namespace GameServers.Limits;

/// <summary>
/// Bounds the password hashing in flight: at most <see cref="AbuseLimits.HashingInFlight"/> hashes run
/// at once on the thread pool, and a request is refused at once (rather than queued without end)
/// when too many wait in all or from its address. Admission is counted on the main thread.
/// </summary>
internal sealed class HashingGate(AbuseLimits limits)
{
    private readonly SemaphoreSlim slots = new(limits.HashingInFlight, limits.HashingInFlight);
    private readonly Dictionary<string, int> byAddress = new(StringComparer.Ordinal);
    private int pending;

    /// <summary>Hashes admitted and not yet finished.</summary>
    public int Pending => pending;

    /// <summary>Runs <paramref name="work"/> off the main thread when admitted; Admitted is false (and nothing runs) when too many wait already.</summary>
    public async Task<(bool Admitted, T Result)> TryRun<T>(string address, Func<T> work)
    {
        var mine = byAddress.GetValueOrDefault(address);
        if (pending >= limits.HashingQueue || mine >= limits.HashingPerAddress)
        {
            return (false, default!);
        }

        pending++;
        byAddress[address] = mine + 1;
        try
        {
            return (true, await Task.Run(async () =>
            {
                await slots.WaitAsync().ConfigureAwait(false);
                try
                {
                    return work();
                }
                finally
                {
                    slots.Release();
                }
            }));
        }
        finally
        {
            pending--;
            if (--byAddress[address] == 0)
            {
                byAddress.Remove(address);
            }
        }
    }
}
