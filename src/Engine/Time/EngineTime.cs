namespace Engine;

/// <summary>The engine clock, advanced once at the start of every frame.</summary>
public static class EngineTime
{
    /// <summary>Seconds since the engine started.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Seconds between the start of the previous frame and this one.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Frames begun since the engine started.</summary>
    public static int FrameCount { get; private set; }

    internal static void Reset()
    {
        TimeSinceStart = 0;
        DeltaTime = 0;
        FrameCount = 0;
    }

    internal static void Advance(double now)
    {
        DeltaTime = (float)(now - TimeSinceStart);
        TimeSinceStart = now;
        FrameCount++;
    }
}
