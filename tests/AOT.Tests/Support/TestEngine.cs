/*
 * Wraps an engine started without splash or app assemblies, whose clock advances by a fixed step
 * per frame. With the default step, 60 frames make one second of engine time.
 */
using Engine;

namespace AOT.Tests.Support;

/// <summary>A headless engine for one test, driven frame by frame on a stepped clock.</summary>
internal sealed class TestEngine : IDisposable
{
    private TestEngine(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    public static TestEngine Start(double frameSeconds = 1 / 60.0) =>
        new(EngineHost.Start(new EngineOptions
        {
            TargetFrameRate = 0,
            ShowSplash = false,
            LoadAppAssemblies = false,
            Clock = new SteppedClock(frameSeconds),
        }));

    public void Frames(int count) => Runtime.RunFrames(count);

    /// <summary>
    /// A false result means the condition was not met within the limit.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => Runtime.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    public void Dispose() => Runtime.Dispose();
}
