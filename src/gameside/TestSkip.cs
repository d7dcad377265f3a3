using Engine;

/// <summary>Cuts the engine's splash screen short at start-up.</summary>
internal class TestSkip : Component
{
    /// <summary>Runs before the splash screen shows: a worker task asks the engine to stop it; the hook does not wait.</summary>
    [StartupHook(StartupPhase.BeforeSplashScreen)]
    public static void BeforeSplashScreen() => _ = Task.Run(Asyncskip);

    /// <summary>Asks the engine to stop its splash screen at once (no fade).</summary>
    public static void Asyncskip() => SplashScreen.StopImmediately();
}
