namespace Engine;

/// <summary>
/// The count behind the log limits: at most a set number of tokens, one more each interval of the
/// caller's clock (stopwatch ticks or milliseconds alike). Mutable struct: keep it in a field and
/// call it there, never through a copy. Not safe across threads; its owner locks if it must.
/// </summary>
internal struct TokenBucket
{
    private readonly int capacity;
    private readonly double unitsPerToken;
    private double tokens;
    private long last;

    /// <summary>A full bucket of <paramref name="capacity"/> tokens that gains one each <paramref name="unitsPerToken"/>.</summary>
    public TokenBucket(int capacity, double unitsPerToken, long now)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(unitsPerToken, 0);
        this.capacity = capacity;
        this.unitsPerToken = unitsPerToken;
        tokens = capacity;
        last = now;
    }

    /// <summary>True when a whole token is there at <paramref name="now"/>; takes nothing.</summary>
    public bool HasToken(long now)
    {
        // A clock read on another thread can be a little behind the last one: no refill then, never a loss.
        if (now > last)
        {
            tokens = Math.Min(capacity, tokens + ((now - last) / unitsPerToken));
            last = now;
        }

        return tokens >= 1;
    }

    /// <summary>Takes the token <see cref="HasToken"/> found.</summary>
    public void Take() => tokens -= 1;
}
