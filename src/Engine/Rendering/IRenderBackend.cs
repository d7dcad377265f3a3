namespace Engine;

/// <summary>Draws frames and reads input: a desktop window, or nothing at all (headless).</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void Open(EngineOptions options);

    /// <summary>Reads pointer and window input for the coming frame.</summary>
    void PollInput();

    /// <summary>Draws one frame of the engine splash, <paramref name="elapsed"/> seconds after it began.</summary>
    void DrawSplash(double elapsed);

    /// <summary>Draws the scene.</summary>
    void DrawFrame();
}
