using System.Collections.Concurrent;
using Assets;
using Engine;
using Net;
using TestSupport;

namespace SampleGame.Tests.Harness;

/// <summary>
/// One engine for the whole run, on its own main thread. The content package "DefaultPackage" is
/// initialised once, in editor simulation over the repository's content folder, so the game reads
/// the real scene assets and tables.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    private readonly string simulationFolder = Path.Combine(Path.GetTempPath(), "samplegame-sim-" + Guid.NewGuid().ToString("N"));
    private readonly EngineThread engine;

    public EngineFixture() => engine = new EngineThread(Start, TimeSpan.FromSeconds(240));

    public ConcurrentQueue<(LogLevel Level, string Text)> Log { get; } = new();

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The window the engine draws in, or null when it runs headless.</summary>
    public RaylibBackend? Window { get; private set; }

    /// <summary>Runs <paramref name="body"/> on the engine's main thread and waits for it; its failure is the test's.</summary>
    public void Run(Action<EngineRuntime> body) => engine.Run(body);

    public void Dispose()
    {
        engine.Dispose();
        try
        {
            Directory.Delete(simulationFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private EngineRuntime Start()
    {
        // Loaded before the engine scans assemblies for start-up hooks and message types.
        _ = typeof(Session).Assembly;
        _ = typeof(OuterOpcode).Assembly;
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += (level, text) => Log.Enqueue((level, text));
        // With a display (for example under xvfb-run) the game draws in the real window, so a test
        // can take screenshots; without one it runs headless.
        Window = HasDisplay ? new RaylibBackend() : null;
        var runtime = EngineHost.Start(new EngineOptions
        {
            TargetFrameRate = 0,
            ShowSplash = false,
            LoadAppAssemblies = false,
            Backend = Window,
            WindowWidth = 360,
            WindowHeight = 640,
        });
        try
        {
            InitializeContent(runtime);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }

        return runtime;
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
