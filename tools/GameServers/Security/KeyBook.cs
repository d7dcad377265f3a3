using System.Buffers.Text;
using System.Security.Cryptography;
using GameServers.Limits;

namespace GameServers.Security;

/// <summary>
/// Keys issued by a server: random, bound to one account, expiring, and single-use when the book says so.
/// Only the SHA-256 digest of a key is kept, so the book never holds a live key in the clear. An
/// account holds at most a few live keys: a new one revokes its oldest. Every key lives equally long,
/// so the order of issue is the order of expiry: expired keys are dropped from the head of that
/// queue, never by a pass over all keys. Main thread only.
/// </summary>
internal sealed class KeyBook
{
    private const int KeySize = 32;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<long, List<string>> byAccount = [];
    private readonly Queue<(string Digest, DateTimeOffset ExpiresAt)> issued = new();
    private readonly TimeProvider time;

    public KeyBook(string kind, TimeSpan lifetime, bool singleUse, TimeProvider time, int maxPerAccount = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero, nameof(lifetime));
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerAccount, 1, nameof(maxPerAccount));
        Kind = kind;
        Lifetime = lifetime;
        SingleUse = singleUse;
        MaxPerAccount = maxPerAccount;
        this.time = time;
    }

    /// <summary>What the keys are for, in log lines ("account token", "realm key", ...).</summary>
    public string Kind { get; }

    public TimeSpan Lifetime { get; }

    public bool SingleUse { get; }

    /// <summary>Live keys one account may hold.</summary>
    public int MaxPerAccount { get; }

    public int Count => entries.Count;

    /// <summary>A fresh key for <paramref name="accountId"/>; the account's oldest live key is revoked when it holds the most already.</summary>
    public string Issue(long accountId)
    {
        Sweep();
        var key = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(KeySize));
        var digest = Digest(key);
        var expiresAt = time.GetUtcNow() + Lifetime;
        if (!byAccount.TryGetValue(accountId, out var live))
        {
            live = new List<string>(MaxPerAccount);
            byAccount[accountId] = live;
        }

        if (live.Count >= MaxPerAccount)
        {
            entries.Remove(live[0]);
            live.RemoveAt(0);
        }

        live.Add(digest);
        entries[digest] = new Entry(accountId, expiresAt);
        issued.Enqueue((digest, expiresAt));
        if (issued.Count > (2 * entries.Count) + 1024)
        {
            Compact();
        }

        return key;
    }

    /// <summary>
    /// True when <paramref name="key"/> was issued by this book for <paramref name="accountId"/> and has not
    /// expired or been revoked. A single-use key is spent by any presentation, right or wrong.
    /// </summary>
    public bool TryRedeem(string? key, long accountId)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 256)
        {
            return false;
        }

        var digest = Digest(key);
        if (!entries.TryGetValue(digest, out var entry))
        {
            return false;
        }

        if (entry.ExpiresAt <= time.GetUtcNow())
        {
            Remove(digest, entry);
            return false;
        }

        if (SingleUse)
        {
            Remove(digest, entry);
        }

        return entry.AccountId == accountId;
    }

    /// <summary>Drops the keys that have expired: only those, from the head of the queue of issue.</summary>
    public void Sweep()
    {
        var now = time.GetUtcNow();
        while (issued.TryPeek(out var head) && head.ExpiresAt <= now)
        {
            issued.Dequeue();
            if (entries.TryGetValue(head.Digest, out var entry))
            {
                Remove(head.Digest, entry);
            }
        }
    }

    /// <summary>Drops the queue's entries of keys spent or revoked before they expired, so the queue stays near the number of live keys.</summary>
    private void Compact()
    {
        var live = new List<(string Digest, DateTimeOffset ExpiresAt)>(entries.Count);
        foreach (var (digest, entry) in entries)
        {
            live.Add((digest, entry.ExpiresAt));
        }

        ExpiryQueue.Rebuild(issued, live, (a, b) => a.ExpiresAt.CompareTo(b.ExpiresAt));
    }

    private void Remove(string digest, Entry entry)
    {
        entries.Remove(digest);
        if (byAccount.TryGetValue(entry.AccountId, out var live))
        {
            live.Remove(digest);
            if (live.Count == 0)
            {
                byAccount.Remove(entry.AccountId);
            }
        }
    }

    private static string Digest(string key)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key), hash);
        return Convert.ToHexString(hash);
    }

    private readonly record struct Entry(long AccountId, DateTimeOffset ExpiresAt);
}
