namespace GameServers.Limits;

/// <summary>
/// Bounds the password hashing in flight: at most <see cref="AbuseLimits.HashingInFlight"/> hashes run
/// at once on the thread pool, taken from the waiting ones in turn by address (so a newcomer waits for
/// at most one hash of each other address, however many one address queued), and a request is refused
/// at once (rather than queued without end) when its address has <see cref="AbuseLimits.HashingPerAddress"/>
/// waiting. When <see cref="AbuseLimits.HashingQueue"/> wait in all, a request from an address with fewer
/// waiting takes the place of the last waiting one of the address with the most, which is refused.
/// </summary>
internal sealed class HashingGate(AbuseLimits limits)
{
    private readonly object sync = new();
    private readonly Dictionary<string, LinkedList<Item>> waiting = new(StringComparer.Ordinal);
    private readonly LinkedList<string> turns = new();
    private readonly Dictionary<string, int> byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> runningBy = new(StringComparer.Ordinal);
    private int pending;
    private int running;

    /// <summary>Hashes admitted and not yet finished.</summary>
    public int Pending
    {
        get
        {
            lock (sync)
            {
                return pending;
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> off the main thread when admitted; Admitted is false (and nothing runs) when too many wait already, or its place was taken.</summary>
    public Task<(bool Admitted, T Result)> TryRun<T>(string address, Func<T> work)
    {
        var item = new Item<T>(address, work);
        lock (sync)
        {
            var mine = byAddress.GetValueOrDefault(address);
            if (mine >= limits.HashingPerAddress || (pending >= limits.HashingQueue && !EvictFor(mine)))
            {
                return Task.FromResult((false, default(T)!));
            }

            pending++;
            byAddress[address] = mine + 1;
            if (!waiting.TryGetValue(address, out var queue))
            {
                waiting[address] = queue = new LinkedList<Item>();
                turns.AddLast(address);
            }

            queue.AddLast(item);
            Pump();
        }

        return item.Done.Task;
    }

    /// <summary>Refuses the last waiting hash of the address with the most waiting, if it has more than one above <paramref name="mine"/>.</summary>
    private bool EvictFor(int mine)
    {
        LinkedList<Item>? largest = null;
        foreach (var queue in waiting.Values)
        {
            if (largest is null || queue.Count > largest.Count)
            {
                largest = queue;
            }
        }

        if (largest is null || largest.Count <= mine + 1)
        {
            return false;
        }

        var evicted = largest.Last!.Value;
        largest.RemoveLast();
        Forget(evicted.Address, largest);
        evicted.Refuse();
        return true;
    }

    /// <summary>Starts waiting hashes while slots are free, one address after another. Under the lock.</summary>
    private void Pump()
    {
        while (running < limits.HashingInFlight && turns.First is not null)
        {
            // An address with a hash running goes after those with none.
            var turn = turns.First;
            for (var node = turns.First; node is not null; node = node.Next)
            {
                if (!runningBy.ContainsKey(node.Value))
                {
                    turn = node;
                    break;
                }
            }

            var address = turn.Value;
            var queue = waiting[address];
            var item = queue.First!.Value;
            queue.RemoveFirst();
            turns.Remove(turn);
            if (queue.Count == 0)
            {
                waiting.Remove(address);
            }
            else
            {
                turns.AddLast(address);
            }

            running++;
            runningBy[address] = runningBy.GetValueOrDefault(address) + 1;
            _ = Task.Run(() => RunOne(item));
        }
    }

    private void RunOne(Item item)
    {
        try
        {
            item.Run();
        }
        finally
        {
            lock (sync)
            {
                running--;
                if (--runningBy[item.Address] == 0)
                {
                    runningBy.Remove(item.Address);
                }

                Forget(item.Address, queue: null);
                Pump();
            }
        }
    }

    /// <summary>Counts one hash of <paramref name="address"/> as no longer pending. Under the lock.</summary>
    private void Forget(string address, LinkedList<Item>? queue)
    {
        pending--;
        if (--byAddress[address] == 0)
        {
            byAddress.Remove(address);
        }

        if (queue is { Count: 0 })
        {
            waiting.Remove(address);
            turns.Remove(address);
        }
    }

    private abstract class Item(string address)
    {
        public string Address { get; } = address;

        public abstract void Run();

        public abstract void Refuse();
    }

    private sealed class Item<T>(string address, Func<T> work) : Item(address)
    {
        public TaskCompletionSource<(bool Admitted, T Result)> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run()
        {
            try
            {
                Done.SetResult((true, work()));
            }
            catch (Exception e)
            {
                Done.SetException(e);
            }
        }

        public override void Refuse() => Done.SetResult((false, default!));
    }
}
