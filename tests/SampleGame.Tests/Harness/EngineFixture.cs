using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Assets;
using Engine;
using Net;

namespace SampleGame.Tests.Harness;

/// <summary>
/// One headless engine for the whole run, on a thread of its own that is its main thread (start-up
/// hooks run once per process). The content package "DefaultPackage" is initialised once, in editor
/// simulation over the repository's content folder, so the game reads the real scene assets and tables.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    private static readonly TimeSpan WorkTimeout = TimeSpan.FromSeconds(240);

    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;
    private readonly string simulationFolder = Path.Combine(Path.GetTempPath(), "samplegame-sim-" + Guid.NewGuid().ToString("N"));
    private Exception? startFailure;

    public EngineFixture()
    {
        using var started = new ManualResetEventSlim();
        thread = new Thread(() => Main(started)) { IsBackground = true, Name = "engine main" };
        thread.Start();
        if (!started.Wait(WorkTimeout))
        {
            throw new TimeoutException("The engine did not start.");
        }

        if (startFailure is not null)
        {
            ExceptionDispatchInfo.Capture(startFailure).Throw();
        }
    }

    public ConcurrentQueue<(LogLevel Level, string Text)> Log { get; } = new();

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The window the engine draws in, or null when it runs headless.</summary>
    public RaylibBackend? Window { get; private set; }

    /// <summary>Runs <paramref name="body"/> on the engine's main thread and waits for it; its failure is the test's.</summary>
    public void Run(Action<EngineRuntime> body)
    {
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                body(EngineRuntime.Current!);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(WorkTimeout))
        {
            throw new TimeoutException("Work on the engine thread did not finish.");
        }

        if (failure is not null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(WorkTimeout);
        work.Dispose();
        try
        {
            Directory.Delete(simulationFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private void Main(ManualResetEventSlim started)
    {
        EngineRuntime runtime;
        try
        {
            // Loaded before the engine scans assemblies for start-up hooks and message types.
            _ = typeof(Session).Assembly;
            _ = typeof(OuterOpcode).Assembly;
            EngineLog.WriteToConsole = false;
            EngineLog.MessageLogged += (level, text) => Log.Enqueue((level, text));
            // With a display (for example under xvfb-run) the game draws in the real window, so a test
            // can take screenshots; without one it runs headless.
            Window = HasDisplay ? new RaylibBackend() : null;
            runtime = EngineHost.Start(new EngineOptions
            {
                TargetFrameRate = 0,
                ShowSplash = false,
                LoadAppAssemblies = false,
                Backend = Window,
                WindowWidth = 360,
                WindowHeight = 640,
            });
            InitializeContent(runtime);
        }
        catch (Exception e)
        {
            startFailure = e;
            started.Set();
            return;
        }

        started.Set();
        using (runtime)
        {
            foreach (var action in work.GetConsumingEnumerable())
            {
                action();
            }
        }
    }

    private void InitializeContent(EngineRuntime runtime)
    {
        BuildFlags.IsDevelopmentHost = true;
        if (!AssetSystem.IsInitialized)
        {
            AssetSystem.Initialize();
        }

        var manifest = SimulatedManifestBuilder.Build("DefaultPackage", Repository.Content, simulationFolder);
        var package = AssetSystem.GetPackage("DefaultPackage") ?? AssetSystem.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new EditorSimulationParameters { SimulatedManifestPath = manifest });
        if (!runtime.RunUntil(() => init.IsDone, TimeSpan.FromSeconds(30)) || init.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException("The content package did not initialise: " + init.Error);
        }

        AssetSystem.SetDefaultPackage(package);
    }
}

[CollectionDefinition(Name)]
public sealed class EngineCollection : ICollectionFixture<EngineFixture>
{
    public const string Name = "engine";
}
