/*
 * Records what the engine calls and in what order, so that tests can compare the sequence.
 * Start-up hooks, probe components and a rendering backend each append a short text to one static
 * journal, which is read back with Snapshot. The journal belongs to the whole process and keeps
 * its entries until Clear. Start-up hooks write only while RecordStartup is set, whereas
 * components and the backend write regardless.
 */
namespace Engine.Tests;

/// <summary>A shared journal of what the engine called, in order.</summary>
internal static class Journal
{
    /// <summary>
    /// Also serves as the lock for every access, since hooks may write from another thread.
    /// </summary>
    private static readonly List<string> Entries = [];

    /// <summary>Start-up hooks only write while this is set, so other tests' engines leave no trace.</summary>
    public static bool RecordStartup { get; set; }

    public static void Clear()
    {
        lock (Entries)
        {
            Entries.Clear();
        }
    }

    public static void Add(string entry)
    {
        lock (Entries)
        {
            Entries.Add(entry);
        }
    }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while the engine goes on
    /// adding.
    /// </summary>
    public static List<string> Snapshot()
    {
        lock (Entries)
        {
            return [.. Entries];
        }
    }
}

internal static class StartupProbe
{
    /// <summary>
    /// Has an effect only while RecordStartup is set too, because the hook checks that first.
    /// </summary>
    public static bool StopSplash { get; set; }

    /// <summary>The managed thread the background hook last ran on.</summary>
    public static int BackgroundThread { get; private set; }

    [StartupHook(StartupPhase.Background)]
    private static void Background()
    {
        if (Journal.RecordStartup)
        {
            BackgroundThread = Environment.CurrentManagedThreadId;
            Journal.Add("hook:Background");
        }
    }

    [StartupHook(StartupPhase.BeforeSceneLoad)]
    private static void BeforeScene()
    {
        if (Journal.RecordStartup)
        {
            Journal.Add("hook:BeforeSceneLoad");
        }
    }

    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    private static void AfterAssemblies()
    {
        if (Journal.RecordStartup)
        {
            Journal.Add("hook:AfterAssembliesLoaded");
        }
    }

    [StartupHook(StartupPhase.BeforeSplashScreen)]
    private static void BeforeSplash()
    {
        if (Journal.RecordStartup)
        {
            Journal.Add("hook:BeforeSplashScreen");
            if (StopSplash)
            {
                // Stops the splash from a pool thread and waits, so the call has finished before
                // the hook returns.
                Task.Run(SplashScreen.StopImmediately).Wait();
            }
        }
    }
}

/// <summary>Records its hooks under its label.</summary>
public class Probe : Component
{
    /// <summary>
    /// Read at each call, so entries written before a test sets it start with "probe:".
    /// </summary>
    public string Label = "probe";

    protected internal override void Awake() => Journal.Add($"{Label}:Awake");

    protected internal override void Start() => Journal.Add($"{Label}:Start");

    protected internal override void Update() => Journal.Add($"{Label}:Update");

    protected internal override void OnDestroy() => Journal.Add($"{Label}:OnDestroy");
}

[ExecutionOrder(-97)]
public sealed class EarlyProbe : Probe;

[ExecutionOrder(10)]
public sealed class LateProbe : Probe;

/// <summary>Records how a backend was driven.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public int SplashFrames { get; private set; }

    public bool CloseRequested => false;

    public void Open(EngineOptions options) => Journal.Add("backend:Open");

    public void PollInput()
    {
    }

    public void DrawSplash(double elapsed)
    {
        // The old value is compared, so three calls give SplashFrames 3 but a single journal
        // entry.
        if (SplashFrames++ == 0)
        {
            Journal.Add("backend:Splash");
        }
    }

    public void DrawFrame() => Journal.Add("backend:Draw");

    public void Dispose()
    {
    }
}
