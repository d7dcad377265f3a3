namespace Assets.Download;

/// <summary>
/// The least a transfer must deliver: <see cref="MinimumBytes"/> in every <see cref="Window"/>, and
/// the whole file within its deadline (a base time plus the file's size at <see cref="DeadlineBytesPerSecond"/>).
/// </summary>
internal sealed record TransferRate(long MinimumBytes, TimeSpan Window, long DeadlineBytesPerSecond)
{
    /// <summary>4 KB in every 10 s (a stalled or trickling server fails within about 10 s), and 16 KB/s for the deadline.</summary>
    public static TransferRate Default { get; } = new(4096, TimeSpan.FromSeconds(10), 16 * 1024);

    /// <summary>The deadline of a transfer of <paramref name="size"/> bytes that may take <paramref name="baseTime"/> beside its bytes.</summary>
    public TimeSpan Deadline(TimeSpan baseTime, long size) => baseTime + TimeSpan.FromSeconds((double)Math.Max(0, size) / DeadlineBytesPerSecond);
}
