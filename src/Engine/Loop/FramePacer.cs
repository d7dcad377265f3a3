namespace Engine;

/// <summary>
/// Holds the frame loop to its rate: each frame ends on a deadline one period after the previous
/// deadline, not one period after the previous frame ended, so time lost to sleeping late or to a
/// slow frame is made up in the next frames instead of piling up. A frame later than a whole period
/// (a stall) starts the schedule again from now rather than running frames back to back to catch up.
/// A wait that work cuts short (<see cref="EngineOptions.WakeOnWork"/>) runs an extra frame and keeps
/// the deadline, so the ticks stay where they were.
/// </summary>
internal sealed class FramePacer
{
    // Sleeps shorter than this oversleep by more than they last.
    private const double ShortestSleep = 0.0005;

    private readonly double period;
    private readonly Func<double> now;
    private readonly Func<TimeSpan, bool> wait;
    private double deadline = double.NaN;
    private bool woken;

    /// <param name="period">Seconds per frame.</param>
    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="sleep">Blocks the calling thread for about the given time (more, never much less).</param>
    public FramePacer(double period, Func<double> now, Action<TimeSpan> sleep)
        : this(period, now, time =>
        {
            sleep(time);
            return false;
        })
    {
    }

    /// <param name="period">Seconds per frame.</param>
    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="wait">Blocks the calling thread for about the given time or until work arrives; true when work cut it short.</param>
    public FramePacer(double period, Func<double> now, Func<TimeSpan, bool> wait)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(period);
        this.period = period;
        this.now = now;
        this.wait = wait;
    }

    /// <summary>Called when a frame's work is done: waits for the frame's deadline (or for work).</summary>
    public void EndFrame()
    {
        var t = now();
        if (double.IsNaN(deadline))
        {
            deadline = t + period;
        }
        else if (!woken || t >= deadline)
        {
            deadline += period;
        }

        woken = false;
        var remaining = deadline - t;
        if (remaining <= -period)
        {
            deadline = t;
            return;
        }

        if (remaining > ShortestSleep)
        {
            woken = wait(TimeSpan.FromSeconds(remaining));
        }
    }
}
