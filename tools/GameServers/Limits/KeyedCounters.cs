namespace GameServers.Limits;

/// <summary>
/// Counters per key (an address or an account name), each forgotten a fixed time after its last
/// change, oldest first. Expiry walks a queue kept in order of change from its head, so it costs
/// only the counters that expire, never a pass over all of them. At most a set number of keys are
/// held; past it the least recently changed is forgotten. Main thread only.
/// </summary>
internal sealed class KeyedCounters
{
    private readonly Dictionary<string, Counter> counters = new(StringComparer.Ordinal);
    private readonly Queue<(string Key, long Stamp)> order = new();
    private readonly TimeSpan memory;
    private readonly int capacity;
    private readonly TimeProvider time;
    private long stamps;

    public KeyedCounters(TimeSpan memory, int capacity, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(memory, TimeSpan.Zero, nameof(memory));
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1, nameof(capacity));
        this.memory = memory;
        this.capacity = capacity;
        this.time = time;
    }

    public int Count => counters.Count;

    /// <summary>The counter of <paramref name="key"/>, or null when it has none (or it was forgotten).</summary>
    public Counter? Find(string key)
    {
        Expire();
        return counters.GetValueOrDefault(key);
    }

    /// <summary>The counter of <paramref name="key"/>, made when missing, marked as changed now.</summary>
    public Counter Touch(string key)
    {
        Expire();
        var now = time.GetUtcNow();
        if (!counters.TryGetValue(key, out var counter))
        {
            while (counters.Count >= capacity && order.TryDequeue(out var oldest))
            {
                if (counters.TryGetValue(oldest.Key, out var held) && held.Stamp == oldest.Stamp)
                {
                    counters.Remove(oldest.Key);
                }
            }

            counter = new Counter { Since = now };
            counters[key] = counter;
        }

        counter.Changed = now;
        counter.Stamp = ++stamps;
        order.Enqueue((key, counter.Stamp));
        if (order.Count > (2 * capacity) + 1024)
        {
            Compact();
        }

        return counter;
    }

    public void Remove(string key) => counters.Remove(key);

    private void Expire()
    {
        var now = time.GetUtcNow();
        while (order.TryPeek(out var head))
        {
            if (counters.TryGetValue(head.Key, out var counter) && counter.Stamp == head.Stamp)
            {
                if (now - counter.Changed < memory)
                {
                    return;
                }

                counters.Remove(head.Key);
            }

            order.Dequeue();
        }
    }

    /// <summary>Drops the queue's stale entries (keys changed again later), which a key changed often leaves behind.</summary>
    private void Compact()
    {
        var live = new List<(string Key, long Stamp)>(counters.Count);
        foreach (var (key, counter) in counters)
        {
            live.Add((key, counter.Stamp));
        }

        ExpiryQueue.Rebuild(order, live, (a, b) => a.Stamp.CompareTo(b.Stamp));
    }

    internal sealed class Counter
    {
        public int Count { get; set; }

        /// <summary>When the counter was made (or its window last restarted).</summary>
        public DateTimeOffset Since { get; set; }

        public DateTimeOffset Changed { get; set; }

        public DateTimeOffset LockedUntil { get; set; }

        public long Stamp { get; set; }
    }
}
