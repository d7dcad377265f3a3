namespace Engine;

/// <summary>How the engine starts and runs. Defaults suit the desktop client.</summary>
public sealed record EngineOptions
{
    /// <summary>Built-in resource path of the start scene document; null starts with an empty scene.</summary>
    public string? StartScene { get; init; }

    /// <summary>The drawing backend; null means <see cref="HeadlessBackend"/>.</summary>
    public IRenderBackend? Backend { get; init; }

    /// <summary>Frame time source; null means the real clock.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>Frames per second the loop paces itself to; 0 runs frames back to back.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>
    /// Whether a paced loop runs a frame as soon as work is posted to the main thread (a socket
    /// completion, a posted continuation) instead of waiting for the next tick; ticks still come at
    /// <see cref="TargetFrameRate"/>. For servers, whose answers should not wait for a frame.
    /// </summary>
    public bool WakeOnWork { get; init; }

    /// <summary>Whether to load the entry assembly's references before the start-up hooks run.</summary>
    public bool LoadAppAssemblies { get; init; } = true;

    /// <summary>Whether the start-up splash shows (until it times out or a hook stops it).</summary>
    public bool ShowSplash { get; init; } = true;

    public string WindowTitle { get; init; } = "Game";

    /// <summary>The logical canvas, portrait; the window scales it to fit.</summary>
    public int CanvasWidth { get; init; } = 720;

    public int CanvasHeight { get; init; } = 1280;

    public int WindowWidth { get; init; } = 450;

    public int WindowHeight { get; init; } = 800;
}
