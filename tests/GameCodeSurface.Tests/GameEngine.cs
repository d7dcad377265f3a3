using Assets;
using Engine;
using Net;
using TestSupport;

namespace GameCodeSurface.Tests;

/// <summary>
/// One headless engine for the run, on its own main thread, with the network library started by its
/// start-up hooks and the sample content as the default package (editor simulation over content/),
/// as the game code finds them after the launcher has handed over.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gamecode-surface-" + Guid.NewGuid().ToString("N"));
    private readonly EngineThread engine;

    public GameEngine() => engine = new EngineThread(Start, TimeSpan.FromSeconds(120));

    public static TimeSpan Timeout { get; } = TimeSpan.FromSeconds(30);

    /// <summary>Runs <paramref name="body"/> on the engine's main thread; its failure is the test's.</summary>
    public void Run(Action<EngineRuntime> body) => engine.Run(body);

    public void Dispose()
    {
        engine.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// A package "AudioSample" holding the sounds of <c>LobbySounds</c> (short generated WAV files),
    /// made on first use in editor simulation.
    /// </summary>
    public AssetPackage AudioPackage(EngineRuntime runtime)
    {
        if (AssetSystem.GetPackage("AudioSample") is { IsInitialized: true } made)
        {
            return made;
        }

        var source = System.IO.Path.Combine(folder, "audio-source");
        Directory.CreateDirectory(System.IO.Path.Combine(source, "Assets", "Audio"));
        File.WriteAllBytes(System.IO.Path.Combine(source, "Assets", "Audio", "click.wav"), Wave.Tone(880, 0.1));
        File.WriteAllBytes(System.IO.Path.Combine(source, "Assets", "Audio", "lobby.wav"), Wave.Tone(440, 1.0));
        var manifest = SimulatedManifestBuilder.Build("AudioSample", source, System.IO.Path.Combine(folder, "audio-simulation"));
        var package = AssetSystem.GetPackage("AudioSample") ?? AssetSystem.CreatePackage("AudioSample");
        var init = package.InitializeAsync(new EditorSimulationParameters { SimulatedManifestPath = manifest });
        if (!runtime.RunUntil(() => init.IsDone, Timeout) || init.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException("The audio sample did not initialise: " + init.Error);
        }

        return package;
    }

    private EngineRuntime Start()
    {
        // Loaded before the engine scans assemblies for start-up hooks and message types.
        _ = typeof(Session).Assembly;
        _ = typeof(OuterOpcode).Assembly;
        EngineLog.WriteToConsole = false;
        AppPaths.PersistentDataPath = System.IO.Path.Combine(folder, "persistent");
        var runtime = EngineHost.Start(new EngineOptions { TargetFrameRate = 0, ShowSplash = false, LoadAppAssemblies = false });

        // The test's own server side: its handler of the ping request.
        EventSystem.Add([typeof(GameEngine).Assembly]);
        MessageDispatcher.Init();

        BuildFlags.IsDevelopmentHost = true;
        AssetSystem.Initialize();
        var manifest = SimulatedManifestBuilder.Build("DefaultPackage", Repository.Path("content"), System.IO.Path.Combine(folder, "simulation"));
        var package = AssetSystem.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new EditorSimulationParameters { SimulatedManifestPath = manifest });
        if (!runtime.RunUntil(() => init.IsDone, Timeout) || init.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException("The sample content did not initialise: " + init.Error);
        }

        AssetSystem.SetDefaultPackage(package);
        return runtime;
    }
}

[CollectionDefinition(Name)]
public sealed class GameEngineCollection : ICollectionFixture<GameEngine>
{
    public const string Name = "game engine";
}
