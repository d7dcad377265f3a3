using Engine;

namespace LoadTest.Spreading;

/// <summary>
/// The child's side of a spread run's start: once its sessions are ready it says so on its output and
/// runs frames (so its sessions stay alive) until the word to go arrives on its input, so that every
/// process measures the same window.
/// </summary>
public static class StartSignal
{
    public const string Ready = "spread:ready";

    public const string Go = "spread:go";

    /// <summary>Says ready and runs frames until the go; false when the input ends first (the parent is gone) or <paramref name="timeout"/> passes.</summary>
    public static bool ReadyAndWait(EngineRuntime runtime, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var go = Task.Run(() =>
        {
            string? line;
            while ((line = Console.ReadLine()) is not null)
            {
                if (line == Go)
                {
                    return true;
                }
            }

            return false;
        });
        Console.WriteLine(Ready);
        Console.Out.Flush();
        runtime.RunUntil(() => go.IsCompleted, timeout);
        return go.IsCompleted && go.Result;
    }
}
