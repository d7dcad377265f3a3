using Engine;

namespace Assets.Tests;

/// <summary>A headless engine on a stepped clock with a fresh asset manager, whose frames drive the operations.</summary>
internal static class HeadlessEngine
{
    public static EngineRuntime Start(IRenderBackend? backend = null)
    {
        var engine = EngineHost.Start(new EngineOptions
        {
            TargetFrameRate = 0,
            ShowSplash = false,
            LoadAppAssemblies = false,
            Clock = new SteppedClock(1 / 60.0),
            Backend = backend,
            WindowWidth = 360,
            WindowHeight = 640,
        });
        AssetSystem.Reset();
        AssetSystem.Initialize();
        return engine;
    }
}
