using Engine;

namespace Net;

public static partial class EventSystem
{
    /// <summary>Assemblies scanned at start-up are those whose name begins with one of these.</summary>
    internal static readonly string[] ScannedAssemblyPrefixes = ["com.network", "gameside"];

    // Set by BuildRegistries run as a background hook, taken by the InitEnv that follows it.
    private static int builtAhead;

    /// <summary>
    /// Start-up of the network library, run by the engine once the app's assemblies are loaded:
    /// fills the registries (<see cref="BuildRegistries"/>) unless the engine's start-up thread has
    /// just done so, then installs the per-frame step.
    /// </summary>
    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void InitEnv()
    {
        if (Interlocked.Exchange(ref builtAhead, 0) == 0)
        {
            FillRegistries();
        }

        SetPlayerLoop();
    }

    /// <summary>
    /// Fills the type registry, then builds the opcode registry, the stream dispatchers, the push
    /// handlers and the timer handlers in that order; run by the engine off the main thread while
    /// the app reads its settings (it touches nothing of the main thread), so that
    /// <see cref="InitEnv"/> finds them built.
    /// </summary>
    [StartupHook(StartupPhase.Background)]
    internal static void BuildRegistries()
    {
        FillRegistries();
        Volatile.Write(ref builtAhead, 1);
    }

    private static void FillRegistries()
    {
        var scanned = new List<System.Reflection.Assembly>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = assembly.FullName ?? string.Empty;
            foreach (var prefix in ScannedAssemblyPrefixes)
            {
                if (name.StartsWith(prefix, StringComparison.Ordinal))
                {
                    scanned.Add(assembly);
                    break;
                }
            }
        }

        Add([.. scanned]);
        OpcodeManager.Init();
        SessionStreamDispatcherManager.Init();
        MessageDispatcher.Init();
        TimerManager.Init();
    }

    /// <summary>Appends <see cref="Update"/> to the end of the frame loop's ordinary update phase.</summary>
    public static void SetPlayerLoop()
    {
        var loop = FrameLoop.Current;
        loop.Append(FrameLoop.UpdatePhase, new FrameStep(nameof(EventSystem), Update));
        FrameLoop.Install(loop);
    }

    /// <summary>The per-frame step: the clock's frame time, then the timer pass.</summary>
    public static void Update()
    {
        TimeInfo.Instance.Update();
        TimerManager.Update();
    }
}
