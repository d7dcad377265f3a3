namespace GameServers.Tests.Harness;

/// <summary>Base of the tests that run servers: hands each test a fresh <see cref="ServerWorld"/> on the engine thread.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest(EngineFixture engine)
{
    protected EngineFixture Engine { get; } = engine;

    protected void WithServers(Action<ServerWorld> body, Func<GameServerOptions, GameServerOptions>? configure = null) =>
        Engine.Run(runtime =>
        {
            using var world = new ServerWorld(runtime, configure);
            body(world);
        });
}
