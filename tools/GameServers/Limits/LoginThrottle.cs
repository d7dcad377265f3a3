namespace GameServers.Limits;

/// <summary>
/// Failed logins per account name and per address. Past the free failures a key is locked out, for
/// <see cref="AbuseLimits.FirstLockout"/> at first and twice as long after every further failure (up to
/// <see cref="AbuseLimits.LongestLockout"/>). Attempts while locked are refused without being counted,
/// so guessing cannot stretch an honest player's lock-out. Main thread only.
/// </summary>
internal sealed class LoginThrottle
{
    private readonly AbuseLimits limits;
    private readonly TimeProvider time;
    private readonly KeyedCounters accounts;
    private readonly KeyedCounters addresses;

    public LoginThrottle(AbuseLimits limits, TimeProvider time)
    {
        this.limits = limits;
        this.time = time;
        accounts = new KeyedCounters(limits.FailureMemory, limits.TrackedKeys, time);
        addresses = new KeyedCounters(limits.FailureMemory, limits.TrackedKeys, time);
    }

    /// <summary>How long logins of this name or from this address stay refused; zero when they are not.</summary>
    public TimeSpan LockedFor(string accountName, string address)
    {
        var now = time.GetUtcNow();
        var account = accounts.Find(accountName)?.LockedUntil ?? now;
        var from = addresses.Find(address)?.LockedUntil ?? now;
        var until = account > from ? account : from;
        return until > now ? until - now : TimeSpan.Zero;
    }

    public void Failed(string accountName, string address)
    {
        Fail(accounts, accountName, limits.FailedLoginsPerAccount);
        Fail(addresses, address, limits.FailedLoginsPerAddress);
    }

    /// <summary>A right password clears the account's failures (not the address's: one's own account must not clear a guesser's record).</summary>
    public void Succeeded(string accountName) => accounts.Remove(accountName);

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
