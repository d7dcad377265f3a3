/*
 * Keeps one counter per address and restarts it only when Count finds its window elapsed; Allows
 * merely reads, so each registration to be charged needs its own Count call.
 */
namespace GameServers.Limits;

/// <summary>At most <see cref="AbuseLimits.RegistrationsPerAddress"/> registrations per address in each <see cref="AbuseLimits.RegistrationWindow"/>. Main thread only.</summary>
internal sealed class RegistrationLimit(AbuseLimits limits, TimeProvider time)
{
    private readonly KeyedCounters counters = new(limits.RegistrationWindow, limits.TrackedKeys, time);

    public bool Allows(string address) =>
        counters.Find(address) is not { } counter
        || time.GetUtcNow() - counter.Since >= limits.RegistrationWindow
        || counter.Count < limits.RegistrationsPerAddress;

    public void Count(string address)
    {
        var counter = counters.Touch(address);
        var now = time.GetUtcNow();
        // The reset precedes the increment, so the registration that finds the window over becomes
        // number 1 of the next.
        if (now - counter.Since >= limits.RegistrationWindow)
        {
            counter.Since = now;
            counter.Count = 0;
        }

        counter.Count++;
    }
}
