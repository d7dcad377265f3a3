namespace GameServers;

/// <summary>
/// The limits that keep one client (or one address) from wearing the servers down: password
/// guessing, hashing work, registrations and keys. Section keys: <c>Limits:</c> plus the property name.
/// </summary>
public sealed record AbuseLimits
{
    /// <summary>Failed logins of one account name before it is locked out for a while.</summary>
    public int FailedLoginsPerAccount { get; init; } = 5;

    /// <summary>Failed logins from one address (any account names) before the address is locked out.</summary>
    public int FailedLoginsPerAddress { get; init; } = 20;

    /// <summary>The first lock-out; every further failure while over the limit doubles it, up to <see cref="LongestLockout"/>.</summary>
    public TimeSpan FirstLockout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest lock-out.</summary>
    public TimeSpan LongestLockout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long failures are remembered after the last one (an honest player's typos fade).</summary>
    public TimeSpan FailureMemory { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long an address a name logged in from stays trusted for it: the name's lock-out does not hold there.</summary>
    public TimeSpan TrustedAddressMemory { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Registrations accepted from one address per <see cref="RegistrationWindow"/>.</summary>
    public int RegistrationsPerAddress { get; init; } = 20;

    /// <summary>The window over which registrations per address are counted.</summary>
    public TimeSpan RegistrationWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Password hashes computed at once (each takes one processor for tens of milliseconds).</summary>
    public int HashingInFlight { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Hashes waiting or running at once from one address; more are refused as too many requests.</summary>
    public int HashingPerAddress { get; init; } = 4;

    /// <summary>Hashes waiting or running at once in all; more are refused as too many requests.</summary>
    public int HashingQueue { get; init; } = 256;

    /// <summary>Live account tokens per account (one per login); a new one revokes the oldest.</summary>
    public int AccountTokensPerAccount { get; init; } = 4;

    /// <summary>Live realm keys, and live gate keys, per account; a new one revokes the oldest.</summary>
    public int KeysPerAccount { get; init; } = 3;

    /// <summary>Addresses and account names whose failures or registrations are remembered at once; the oldest are forgotten first.</summary>
    public int TrackedKeys { get; init; } = 100_000;

    /// <summary>Checks the limits.</summary>
    /// <exception cref="ArgumentException">A limit below 1 or a time not positive, naming it.</exception>
    internal void Validate()
    {
        foreach (var (name, value) in new[]
        {
            (nameof(FailedLoginsPerAccount), FailedLoginsPerAccount), (nameof(FailedLoginsPerAddress), FailedLoginsPerAddress),
            (nameof(RegistrationsPerAddress), RegistrationsPerAddress), (nameof(HashingInFlight), HashingInFlight),
            (nameof(HashingPerAddress), HashingPerAddress), (nameof(HashingQueue), HashingQueue),
            (nameof(AccountTokensPerAccount), AccountTokensPerAccount), (nameof(KeysPerAccount), KeysPerAccount), (nameof(TrackedKeys), TrackedKeys),
        })
        {
            if (value < 1)
            {
                throw new ArgumentException($"GameServerOptions.Limits.{name} {value} is below 1.");
            }
        }

        foreach (var (name, value) in new[]
        {
            (nameof(FirstLockout), FirstLockout), (nameof(LongestLockout), LongestLockout),
            (nameof(FailureMemory), FailureMemory), (nameof(RegistrationWindow), RegistrationWindow),
            (nameof(TrustedAddressMemory), TrustedAddressMemory),
        })
        {
            if (value <= TimeSpan.Zero)
            {
                throw new ArgumentException($"GameServerOptions.Limits.{name} must be positive.");
            }
        }

        if (LongestLockout < FirstLockout || FailureMemory < LongestLockout)
        {
            throw new ArgumentException("GameServerOptions.Limits: FirstLockout <= LongestLockout <= FailureMemory must hold, so a lock-out ends before its failures are forgotten.");
        }
    }
}
