/*
 * Measures that a settled scene of 200 objects runs a hundred frames without managed allocation.
 * Each case fills the scene with one kind of content, waits for the atlas page where one is drawn,
 * and runs warm-up frames. The thread's allocation counter is then read before and after the
 * measured frames.
 */
using Engine.Graphics;
using Engine.UI;
using static Engine.Tests.TestImages;

namespace Engine.Tests.Graphics;

/// <summary>A steady frame of sprites, animations, particles, tweens and texts in the real window allocates nothing.</summary>
public sealed class SpriteAllocationTests : IDisposable
{
    private readonly MemoryContentSource content = new();
    private readonly EngineRuntime engine = TestEngine.StartWindow(360, 640);

    public void Dispose()
    {
        engine.Dispose();
        content.Dispose();
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("sprites")]
    [InlineData("texts")]
    [InlineData("motion")]
    public void ASteadyFrameAllocatesNothing(string scene)
    {
        content.Add("Assets/Atlases/a.json", """
            { "format": 1, "pages": ["Assets/Atlases/a/page0"],
              "sprites": [ { "name": "f0", "page": 0, "x": 0, "y": 0, "width": 8, "height": 8 },
                           { "name": "f1", "page": 0, "x": 8, "y": 0, "width": 8, "height": 8 } ],
              "animations": [ { "name": "run", "fps": 30, "frames": ["f0", "f1"] } ] }
            """u8.ToArray());
        content.Add("Assets/Atlases/a/page0", Solid(16, 8, Red));
        for (var i = 0; i < 200; i++)
        {
            // Positions run from (0, 0) to (597, 1194), inside the 720 x 1280 canvas, so the
            // objects are not off-screen.
            var o = new GameObject("O" + i) { LocalPosition = new Vector2(i * 3, i * 6) };
            switch (scene)
            {
                case "sprites":
                    o.AddComponent<Sprite>().SpriteName = i % 2 == 0 ? "a/f0" : "a/f1";
                    break;
                case "texts":
                    o.AddComponent<UIRect>().Size = new Vector2(200, 40);
                    o.AddComponent<UIText>().Text = "Score " + i;
                    break;
                case "motion":
                    o.AddComponent<AnimatedSprite>().Animation = "a/run";
                    // A tween of 100 seconds is still moving its object throughout the measured
                    // frames; one that ended would leave less to measure.
                    Tween.Position(o, new Vector2(700, 1200), 100f);
                    // Gives four emitters, at 0, 50, 100 and 150.
                    if (i % 50 == 0)
                    {
                        var emitter = new GameObject("E" + i).AddComponent<ParticleEmitter>();
                        emitter.SpriteName = "a/f0";
                    }

                    break;
            }
        }

        if (scene is "sprites" or "motion")
        {
            // The atlas page is read and decoded on a pool thread, which a loaded machine can hold up for many frames.
            Assert.True(engine.RunUntil(() => Textures.GpuBytes > 0, TimeSpan.FromSeconds(30)), "the atlas page was uploaded");
        }

        // One-time costs, such as buffers growing to the size of the scene, belong in these
        // frames. They must run before the baseline is taken.
        engine.RunFrames(120);
        // This counter covers the calling thread alone, so work on pool threads does not disturb
        // it, and unlike a heap size it does not drop after a collection.
        var before = GC.GetAllocatedBytesForCurrentThread();

        engine.RunFrames(100);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
