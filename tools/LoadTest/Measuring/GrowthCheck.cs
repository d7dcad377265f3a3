namespace LoadTest.Measuring;

/// <summary>The rule a run's end figures are held to against its start figures.</summary>
public static class GrowthCheck
{
    /// <summary>Handles the runtime may open on its own during a run (timers, thread-pool wake-ups).</summary>
    public const int HandleSlack = 2;

    public const long ManagedSlackBytes = 4 * 1024 * 1024;

    public static bool Holds(ProcessSnapshot start, ProcessSnapshot end) =>
        end.Handles <= start.Handles + HandleSlack
        && end.ManagedBytes <= (start.ManagedBytes * 5 / 4) + ManagedSlackBytes;
}
