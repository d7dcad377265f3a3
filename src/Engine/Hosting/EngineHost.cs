namespace Engine;

/// <summary>Starts the engine: loads the app's assemblies, runs the start-up hooks, shows the splash, loads the start scene.</summary>
public static class EngineHost
{
    private static Task? preparing;

    /// <summary>
    /// Starts, on a thread of its own, the start-up work that needs neither the window nor the app's
    /// settings: loading the app's code assemblies, finding their start-up hooks and running those of
    /// <see cref="StartupPhase.Background"/>. Call it first in
    /// <c>Main</c>, before reading settings; <see cref="Start"/> waits for it (and does that work
    /// itself when it was not started). A fault it meets is thrown by <see cref="Start"/>.
    /// </summary>
    public static void Prepare()
    {
        // A thread of its own: the thread pool's first start would cost the main thread more than the thread.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Interlocked.CompareExchange(ref preparing, done.Task, null) is not null)
        {
            return;
        }

        new Thread(() =>
        {
            try
            {
                AppAssemblies.LoadAll();
                StartupHooks.Scan();
                StartupHooks.Run(StartupPhase.Background);
                done.SetResult();
            }
            catch (Exception e)
            {
                // Thrown again on the main thread by Start.
                done.SetException(e);
            }
        }) { IsBackground = true, Name = "engine start-up" }.Start();
    }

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
        if (Interlocked.Exchange(ref preparing, null) is { } prepared)
        {
            prepared.GetAwaiter().GetResult();
        }
        else if (options.LoadAppAssemblies)
        {
            AppAssemblies.LoadAll();
        }

        StartupHooks.Run(StartupPhase.Background);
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
