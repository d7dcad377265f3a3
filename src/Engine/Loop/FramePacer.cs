namespace Engine;

/// <summary>
/// Holds the frame loop to its rate: each frame ends on a deadline one period after the previous
/// deadline, not one period after the previous frame ended, so time lost to sleeping late or to a
/// slow frame is made up in the next frames instead of piling up. A frame later than a whole period
/// (a stall) starts the schedule again from now rather than running frames back to back to catch up.
/// </summary>
internal sealed class FramePacer
{
    // Sleeps shorter than this oversleep by more than they last.
    private const double ShortestSleep = 0.0005;

    private readonly double period;
    private readonly Func<double> now;
    private readonly Action<TimeSpan> sleep;
    private double deadline = double.NaN;

    /// <param name="period">Seconds per frame.</param>
    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="sleep">Blocks the calling thread for about the given time (more, never much less).</param>
    public FramePacer(double period, Func<double> now, Action<TimeSpan> sleep)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(period);
        this.period = period;
        this.now = now;
        this.sleep = sleep;
    }

    /// <summary>Called when a frame's work is done: waits for the frame's deadline.</summary>
    public void EndFrame()
    {
        var t = now();
        deadline = double.IsNaN(deadline) ? t + period : deadline + period;
        var remaining = deadline - t;
        if (remaining <= -period)
        {
            deadline = t;
            return;
        }

        if (remaining > ShortestSleep)
        {
            sleep(TimeSpan.FromSeconds(remaining));
        }
    }
}
