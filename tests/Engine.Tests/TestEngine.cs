using TestSupport;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>Starts a headless engine on a stepped clock; one per test, always disposed.</summary>
internal static class TestEngine
{
    public const double Step = 1 / 60.0;

    public static EngineRuntime Start(IRenderBackend? backend = null, string? startScene = null) =>
        EngineHost.Start(new EngineOptions
        {
            TargetFrameRate = 0,
            ShowSplash = false,
            LoadAppAssemblies = false,
            Clock = new SteppedClock(Step),
            Backend = backend,
            StartScene = startScene,
        });

    /// <summary>The window the engines of <see cref="StartWindow"/> draw in.</summary>
    public static RaylibBackend Window => SharedWindow.Window;

    /// <summary>Where a canvas point of the window of <see cref="StartWindow"/> is on the X screen, for the fake mouse.</summary>
    public static (int X, int Y) ScreenPoint(Vector2 canvas) => FakeMouse.ScreenPoint(canvas);

    /// <summary>Starts an engine drawing in the real window (under Xvfb on machines without a display), on a stepped clock.</summary>
    public static EngineRuntime StartWindow(int width = 360, int height = 640)
    {
        Assert.False(
            OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        return EngineHost.Start(new EngineOptions
        {
            TargetFrameRate = 0,
            ShowSplash = false,
            LoadAppAssemblies = false,
            Clock = new SteppedClock(Step),
            Backend = new SharedWindow(),
            WindowWidth = width,
            WindowHeight = height,
        });
    }
}

/// <summary>A temporary folder removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public string Write(string relative, string text)
    {
        var file = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects the engine log while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> lines = [];

    public LogCapture() => EngineLog.MessageLogged += OnLine;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLine;

    private void OnLine(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add((level, text));
        }
    }
}
