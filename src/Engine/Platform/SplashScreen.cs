namespace Engine;

/// <summary>The engine's short start-up splash; any thread may stop it.</summary>
public static class SplashScreen
{
    private static volatile bool stopRequested;

    /// <summary>How long the splash shows when nobody stops it.</summary>
    public static TimeSpan Duration { get; set; } = TimeSpan.FromSeconds(1.5);

    public static bool IsStopRequested => stopRequested;

    /// <summary>True while the splash is on screen.</summary>
    public static bool IsShowing { get; internal set; }

    /// <summary>Stops the splash at once (no fade). Safe from any thread.</summary>
    public static void StopImmediately() => stopRequested = true;

    internal static void Reset() => stopRequested = false;
}
