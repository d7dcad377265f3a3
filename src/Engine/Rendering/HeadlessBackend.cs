namespace Engine;

/// <summary>No window and no drawing: for tests and servers.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public bool CloseRequested => false;

    public void Open(EngineOptions options)
    {
    }

    public void PollInput()
    {
    }

    public void DrawSplash(double elapsed)
    {
    }

    public void DrawFrame()
    {
    }

    public void Dispose()
    {
    }
}
