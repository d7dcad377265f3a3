namespace GameServers.Limits;

/// <summary>
/// Failed logins per address, per account name, and per name from one address. Past the free
/// failures a key is locked out, for <see cref="AbuseLimits.FirstLockout"/> at first and twice as long
/// after every further failure (up to <see cref="AbuseLimits.LongestLockout"/>). A name's lock-out holds
/// only against addresses that have been guessing that name: an address with no failures for it, or
/// one the name last logged in from, still has its password checked, so failures from elsewhere
/// cannot keep the owner out. Attempts while locked are refused without being counted. Main thread only.
/// </summary>
internal sealed class LoginThrottle
{
    private readonly AbuseLimits limits;
    private readonly TimeProvider time;
    private readonly KeyedCounters accounts;
    private readonly KeyedCounters addresses;
    private readonly KeyedCounters pairs;
    private readonly KeyedCounters trusted;

    public LoginThrottle(AbuseLimits limits, TimeProvider time)
    {
        this.limits = limits;
        this.time = time;
        accounts = new KeyedCounters(limits.FailureMemory, limits.TrackedKeys, time);
        addresses = new KeyedCounters(limits.FailureMemory, limits.TrackedKeys, time);
        pairs = new KeyedCounters(limits.FailureMemory, limits.TrackedKeys, time);
        trusted = new KeyedCounters(limits.TrustedAddressMemory, limits.TrackedKeys, time);
    }

    /// <summary>Whether a login of this name from this address is refused without checking its password.</summary>
    public bool IsLocked(string accountName, string address)
    {
        var now = time.GetUtcNow();
        if (IsLocked(addresses.Find(address), now))
        {
            return true;
        }

        var pair = Pair(accountName, address);
        if (IsLocked(pairs.Find(pair), now))
        {
            return true;
        }

        if (!IsLocked(accounts.Find(accountName), now))
        {
            return false;
        }

        // The name is locked: only for an address that has guessed it and is not the owner's.
        return pairs.Find(pair) is { Count: > 0 } && trusted.Find(pair) is null;
    }

    public void Failed(string accountName, string address)
    {
        Fail(accounts, accountName, limits.FailedLoginsPerAccount);
        Fail(addresses, address, limits.FailedLoginsPerAddress);
        Fail(pairs, Pair(accountName, address), limits.FailedLoginsPerAccount);
    }

    /// <summary>
    /// A right password clears the name's failures and those of the name from this address (not the
    /// address's own: one's own account must not clear a guesser's record), and trusts the address for the name.
    /// </summary>
    public void Succeeded(string accountName, string address)
    {
        accounts.Remove(accountName);
        var pair = Pair(accountName, address);
        pairs.Remove(pair);
        trusted.Touch(pair);
    }

    private static string Pair(string accountName, string address) => address + "\n" + accountName;

    private static bool IsLocked(KeyedCounters.Counter? counter, DateTimeOffset now) => counter is not null && counter.LockedUntil > now;

    private void Fail(KeyedCounters table, string key, int free)
    {
        var counter = table.Touch(key);
        counter.Count++;
        if (counter.Count < free)
        {
            return;
        }

        var doublings = Math.Min(counter.Count - free, 20);
        var lockout = TimeSpan.FromTicks(Math.Min(limits.LongestLockout.Ticks, limits.FirstLockout.Ticks << doublings));
        counter.LockedUntil = time.GetUtcNow() + lockout;
    }
}
