using System.Diagnostics;

namespace Engine;

/// <summary>Where frame time comes from: the real clock, or a fixed step per frame for tests.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started, read once per frame.</summary>
    double Now();
}

/// <summary>Real elapsed time, counted from the first frame (so start-up and the splash do not land in the first frame's delta).</summary>
internal sealed class RealClock : IFrameClock
{
    private readonly Stopwatch watch = new();

    public double Now()
    {
        if (!watch.IsRunning)
        {
            watch.Start();
        }

        return watch.Elapsed.TotalSeconds;
    }
}

/// <summary>Advances by a fixed step every frame, whatever the wall clock does.</summary>
public sealed class SteppedClock(double stepSeconds) : IFrameClock
{
    private double now;

    public double StepSeconds { get; set; } = stepSeconds;

    public double Now()
    {
        now += StepSeconds;
        return now;
    }
}
