namespace Engine;

/// <summary>
/// The engine clock, advanced once at the start of every frame. A frame that comes long after the
/// previous one (a stall: the app was suspended, a debugger stopped it, the machine was busy) counts
/// as <see cref="MaximumDeltaTime"/> only, so routines waiting for seconds and game timers driven by
/// <see cref="DeltaTime"/> slow down through the stall instead of jumping ahead all at once.
/// </summary>
public static class EngineTime
{
    /// <summary>The longest frame the clock counts, in seconds.</summary>
    public const float MaximumDeltaTime = 1 / 3f;

    private static double lastReading;

    /// <summary>Seconds of engine time since the engine started: the sum of every frame's <see cref="DeltaTime"/>.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Seconds between the start of the previous frame and this one, at most <see cref="MaximumDeltaTime"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Frames begun since the engine started.</summary>
    public static int FrameCount { get; private set; }

    internal static void Reset()
    {
        lastReading = 0;
        TimeSinceStart = 0;
        DeltaTime = 0;
        FrameCount = 0;
    }

    /// <param name="now">The frame clock's reading, in seconds.</param>
    internal static void Advance(double now)
    {
        var delta = Math.Clamp(now - lastReading, 0, MaximumDeltaTime);
        lastReading = now;
        DeltaTime = (float)delta;
        TimeSinceStart += delta;
        FrameCount++;
    }
}
