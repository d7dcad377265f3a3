using System.Buffers.Text;
using System.Security.Cryptography;

namespace GameServers.Security;

/// <summary>
/// Keys issued by a server: random, bound to one account, expiring, and single-use when the book says so.
/// Only the SHA-256 digest of a key is kept, so the book never holds a live key in the clear.
/// </summary>
internal sealed class KeyBook
{
    private const int KeySize = 32;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TimeProvider time;

    public KeyBook(string kind, TimeSpan lifetime, bool singleUse, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(lifetime, TimeSpan.Zero, nameof(lifetime));
        Kind = kind;
        Lifetime = lifetime;
        SingleUse = singleUse;
        this.time = time;
    }

    /// <summary>What the keys are for, in log lines ("account token", "realm key", ...).</summary>
    public string Kind { get; }

    public TimeSpan Lifetime { get; }

    public bool SingleUse { get; }

    public int Count => entries.Count;

    /// <summary>A fresh key for <paramref name="accountId"/>.</summary>
    public string Issue(long accountId)
    {
        var key = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(KeySize));
        entries[Digest(key)] = new Entry(accountId, time.GetUtcNow() + Lifetime);
        return key;
    }

    /// <summary>
    /// True when <paramref name="key"/> was issued by this book for <paramref name="accountId"/> and has not
    /// expired. A single-use key is spent by any presentation, right or wrong.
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

        if (SingleUse)
        {
            entries.Remove(digest);
        }

        if (entry.ExpiresAt <= time.GetUtcNow())
        {
            entries.Remove(digest);
            return false;
        }

        return entry.AccountId == accountId;
    }

    /// <summary>Drops every expired key.</summary>
    public void Sweep()
    {
        var now = time.GetUtcNow();
        List<string>? expired = null;
        foreach (var (digest, entry) in entries)
        {
            if (entry.ExpiresAt <= now)
            {
                (expired ??= []).Add(digest);
            }
        }

        if (expired is null)
        {
            return;
        }

        foreach (var digest in expired)
        {
            entries.Remove(digest);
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
