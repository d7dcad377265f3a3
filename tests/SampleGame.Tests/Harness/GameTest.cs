using Engine;

namespace SampleGame.Tests.Harness;

/// <summary>Base of the tests that run the game against the local servers, on the engine thread.</summary>
[Collection(EngineCollection.Name)]
public abstract class GameTest(EngineFixture engine)
{
    protected EngineFixture Engine { get; } = engine;

    internal void WithGame(Action<GameWorld> body, Func<GameServers.GameServerOptions, GameServers.GameServerOptions>? configure = null) =>
        Engine.Run(runtime =>
        {
            using var world = new GameWorld(runtime, configure);
            body(world);
        });
}
