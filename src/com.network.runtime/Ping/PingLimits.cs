namespace Net;

/// <summary>
/// How long a keep-alive waits for its answer, and how long a session may hear nothing from its
/// peer before the keep-alive closes it with <see cref="ErrorCore.ERR_SessionSendOrRecvTimeout"/>.
/// </summary>
public sealed record PingLimits
{
    /// <summary>A ping unanswered after this long counts as lost (5 s).</summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A session that has received nothing for this long is closed (15 s: several ping periods).</summary>
    public TimeSpan SilenceLimit { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The limits a ping takes when given none.</summary>
    public static PingLimits Default { get; } = new();

    /// <summary>Throws when a limit is not positive, or the silence limit is shorter than one wait for an answer.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A limit is out of range.</exception>
    public PingLimits Checked()
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(AnswerTimeout, TimeSpan.Zero, nameof(AnswerTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThan(SilenceLimit, AnswerTimeout, nameof(SilenceLimit));
        return this;
    }
}
