using Engine;

namespace Client;

/// <summary>
/// The client executable: starts the engine in a window on the start scene.
/// Options: --headless (no window), --frames N (stop after N frames), --screenshot FILE.png
/// (with a window: write the last frame to a PNG before stopping).
/// </summary>
public static class Program
{
    public const string StartScenePath = "Scenes/Start";

    public static int Main(string[] args)
    {
        if (!ClientArguments.TryParse(args, out var arguments, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("usage: Client [--headless] [--frames N] [--screenshot FILE.png]");
            return 2;
        }

        var backend = arguments.Headless ? (IRenderBackend)new HeadlessBackend() : new RaylibBackend();
        EngineRuntime runtime;
        try
        {
            runtime = EngineHost.Start(new EngineOptions { StartScene = StartScenePath, WindowTitle = "Game", Backend = backend });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (runtime)
        {
            if (arguments.Frames is { } frames)
            {
                for (var i = 0; i < frames && !runtime.ShouldStop; i++)
                {
                    runtime.Frame();
                }
            }
            else
            {
                runtime.RunUntilStopped();
            }

            if (arguments.Screenshot is { } file && backend is RaylibBackend window)
            {
                window.Screenshot(file);
                Console.WriteLine($"Screenshot written to {Path.GetFullPath(file)}");
            }
        }

        return 0;
    }
}
