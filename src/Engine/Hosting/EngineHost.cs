namespace Engine;

/// <summary>Starts the engine: loads the app's assemblies, runs the start-up hooks, shows the splash, loads the start scene.</summary>
public static class EngineHost
{
    /// <summary>
    /// Runs start-up on the calling thread, which becomes the main thread, and returns the running
    /// engine; the caller drives its frames.
    /// </summary>
    public static EngineRuntime Start(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (EngineRuntime.Current is not null)
        {
            throw new InvalidOperationException("An engine is already running in this process; dispose it first.");
        }

        var context = MainThreadContext.InstallOnCurrentThread();
        App.ResetQuit();
        SplashScreen.Reset();
        EngineTime.Reset();
        var runtime = new EngineRuntime(options, context);
        EngineRuntime.Current = runtime;
        try
        {
            StartUp(runtime, options);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }

        return runtime;
    }

    /// <summary>Starts the engine and runs frames until the app quits or the window closes.</summary>
    public static void Run(EngineOptions options)
    {
        using var runtime = Start(options);
        runtime.RunUntilStopped();
    }

    private static void StartUp(EngineRuntime runtime, EngineOptions options)
    {
        if (options.LoadAppAssemblies)
        {
            AppAssemblies.LoadAll();
        }

        StartupHooks.Run(StartupPhase.AfterAssembliesLoaded);
        StartupHooks.Run(StartupPhase.BeforeSplashScreen);
        StartupHooks.Run(StartupPhase.BeforeSceneLoad);

        runtime.OpenBackend();
        if (options.ShowSplash)
        {
            runtime.ShowSplash();
        }

        if (options.StartScene is { } scene)
        {
            StartScene.Load(scene);
        }
    }
}
