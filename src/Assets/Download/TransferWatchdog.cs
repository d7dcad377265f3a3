namespace Assets.Download;

/// <summary>
/// Watches one transfer: cancels its token when the transfer passes its deadline, or when a window
/// of its <see cref="TransferRate"/> ends with fewer bytes than the rate asks for. A stalled server
/// and one that trickles a byte now and then both fail within one window, where an idle timer that
/// every read re-arms would wait for ever. <see cref="Reason"/> then says which limit it was.
/// </summary>
internal sealed class TransferWatchdog : IDisposable
{
    private readonly CancellationTokenSource cancel;
    private readonly TransferRate rate;
    private readonly TimeSpan deadline;
    private readonly Timer windowTimer;
    private readonly Timer deadlineTimer;
    private long bytes;
    private long windowStartBytes;
    private string? reason;

    /// <summary>Starts watching; the token is also cancelled with <paramref name="outer"/>.</summary>
    public TransferWatchdog(CancellationToken outer, TimeSpan deadline, TransferRate rate)
    {
        this.rate = rate;
        this.deadline = deadline;
        cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        windowTimer = new Timer(static state => ((TransferWatchdog)state!).WindowEnded(), this, rate.Window, rate.Window);
        var due = deadline < MaxDue ? deadline : MaxDue;
        deadlineTimer = new Timer(static state => ((TransferWatchdog)state!).DeadlinePassed(), this, due, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Cancelled when a limit is passed or the outer token is.</summary>
    public CancellationToken Token => cancel.Token;

    /// <summary>Why the watchdog cancelled the transfer, or null while it has not.</summary>
    public string? Reason => Volatile.Read(ref reason);

    private static readonly TimeSpan MaxDue = TimeSpan.FromDays(30);

    /// <summary>Counts bytes received (any thread).</summary>
    public void Received(long count) => Interlocked.Add(ref bytes, count);

    public void Dispose()
    {
        windowTimer.Dispose();
        deadlineTimer.Dispose();
        cancel.Dispose();
    }

    private void WindowEnded()
    {
        var now = Interlocked.Read(ref bytes);
        var got = now - Interlocked.Exchange(ref windowStartBytes, now);
        if (got < rate.MinimumBytes)
        {
            Fire($"{got} bytes in {rate.Window.TotalSeconds:0.#} s, less than the {rate.MinimumBytes} required (stalled or too slow)");
        }
    }

    private void DeadlinePassed() => Fire($"not complete within its deadline of {deadline.TotalSeconds:0.#} s");

    private void Fire(string why)
    {
        if (Interlocked.CompareExchange(ref reason, why, null) is null)
        {
            try
            {
                cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The transfer ended as the limit was reached.
            }
        }
    }
}
