using Engine;

namespace Client;

/// <summary>The client executable: starts the engine on the start scene.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        EngineHost.Run(new EngineOptions { StartScene = "Scenes/Start", WindowTitle = "Game" });
        return 0;
    }
}
