using Engine;
using Net;

namespace GameCodeSurface.Examples;

// <doc:tasks>
/// <summary>Waits for two things at once, gives up when cancelled, and reports what failed.</summary>
public static class Loading
{
    public static List<string> Steps { get; } = [];

    /// <summary>Installed once, before the first fire-and-forget routine: failures of those land here.</summary>
    public static void InstallFailureLog() =>
        NetTask.ExceptionHandler = e => EngineLog.Error("game routine failed: " + e.Message);

    public static async NetTask<bool> LoadBothAsync(NetCancellationToken cancel)
    {
        var done = await NetTaskHelper.WaitAll(new[] { StepAsync("tables", 200, cancel), StepAsync("avatar", 300, cancel) }, cancel);
        Steps.Add(done ? "all loaded" : "cancelled");
        return done;
    }

    private static async NetTask StepAsync(string name, long milliseconds, NetCancellationToken cancel)
    {
        if (await TimerManager.WaitAsync(milliseconds, cancel))
        {
            Steps.Add(name);
        }
    }

    /// <summary>Fire and forget: the routine runs on by itself; a failure goes to the handler above.</summary>
    public static void Start(NetCancellationToken cancel) => LoadBothAsync(cancel).Coroutine();
}
// </doc:tasks>
