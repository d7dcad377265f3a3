/*
 * Checks how many particles an emitter keeps alive, through its rate, lifetime and cap, when a
 * frame stalls, and on a burst. The engine is started for each test and disposed after it, and its
 * stepped clock makes the counts repeatable.
 */
using Engine.Graphics;

namespace Engine.Tests.Motion;

/// <summary>The particle emitter on the engine's frame time (1/60 s a frame).</summary>
public sealed class ParticleEmitterTests : IDisposable
{
    private readonly EngineRuntime engine = TestEngine.Start();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Sixty frames are one second, so 30 a second gives about 30; with a 0.5 s lifetime only the
    /// last 15 or so remain.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f, 256, 60, 29, 31)]
    [InlineData(30f, 0.5f, 256, 120, 14, 16)]
    [InlineData(600f, 10f, 25, 60, 25, 25)]
    [InlineData(0f, 10f, 256, 60, 0, 0)]
    public void LiveParticlesFollowTheRateTheLifetimeAndTheCap(float rate, float lifetime, int max, int frames, int least, int most)
    {
        var emitter = new GameObject("Sparks").AddComponent<ParticleEmitter>();
        emitter.Rate = rate;
        emitter.Lifetime = lifetime;
        emitter.MaxParticles = max;

        engine.RunFrames(frames);

        Assert.InRange(emitter.LiveCount, least, most);
    }

    [Fact]
    public void AStalledFrameEmitsAThirdOfASecondsWorthOnly()
    {
        var emitter = new GameObject("Sparks").AddComponent<ParticleEmitter>();
        emitter.Rate = 30;
        emitter.Lifetime = 100;
        engine.Frame();
        ((SteppedClock)engine.Options.Clock!).StepSeconds = 10;

        // 30 a second over a third of a second is 10, plus at most half a particle from the
        // ordinary frame before.
        engine.Frame();

        Assert.InRange(emitter.LiveCount, 10, 11);
    }

    [Fact]
    public void ABurstSendsOutAtOnceAsManyAsFit()
    {
        var emitter = new GameObject("Pop").AddComponent<ParticleEmitter>();
        emitter.Emitting = false;
        emitter.MaxParticles = 50;

        emitter.Burst(80);

        Assert.Equal(50, emitter.LiveCount);
    }
}
