using Engine.Graphics;
using Raylib_cs;
using static Engine.Tests.TestImages;

namespace Engine.Tests.Graphics;

/// <summary>Texture handles: one texture per name however many handles, unloaded with the last release, counted on the graphics card.</summary>
public sealed class TextureLifetimeTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly MemoryContentSource content = new();
    private readonly EngineRuntime engine = TestEngine.StartWindow(360, 640);

    public void Dispose()
    {
        engine.Dispose();
        content.Dispose();
    }

    [Fact]
    public void LoadingAndReleasingAHundredImagesBringsTextureMemoryBackToItsBaseline()
    {
        var baseline = (Textures.LiveCount, Textures.GpuBytes);
        for (var i = 0; i < 100; i++)
        {
            content.Add($"Assets/Artwork/i{i}", Solid(64, 32, new Color(i, 0, 0, 255)));
        }

        var handles = Enumerable.Range(0, 100).Select(i => Textures.Load($"Assets/Artwork/i{i}")).ToList();
        Assert.True(engine.RunUntil(() => handles.All(h => h.IsDone), Limit), "the images did not load");

        Assert.All(handles, h => Assert.False(h.IsFailed, h.Error));
        Assert.Equal(baseline.LiveCount + 100, Textures.LiveCount);
        Assert.Equal(baseline.GpuBytes + (100L * 64 * 32 * 4), Textures.GpuBytes);

        handles.ForEach(h => h.Release());

        Assert.Equal(baseline, (Textures.LiveCount, Textures.GpuBytes));
    }

    [Fact]
    public void HandlesOfOneNameShareOneTextureUntilTheLastIsReleased()
    {
        content.Add("Assets/Artwork/shared", Solid(16, 16, Red));
        var baseline = Textures.LiveCount;
        var first = Textures.Load("Assets/Artwork/shared");
        var second = Textures.Load("Assets/Artwork/shared");
        Assert.True(engine.RunUntil(() => first.IsDone && second.IsDone, Limit));

        Assert.Same(first.Texture, second.Texture);
        Assert.Equal(baseline + 1, Textures.LiveCount);
        Assert.Equal(1, content.Reads);

        first.Release();
        first.Release();
        Assert.Equal(baseline + 1, Textures.LiveCount);
        Assert.NotNull(second.Texture);

        second.Release();
        Assert.Equal(baseline, Textures.LiveCount);
        Assert.Null(second.Texture);
    }

    [Fact]
    public void DestroyingTheLastComponentThatShowsAnImageUnloadsIt()
    {
        content.Add("Assets/Artwork/hero", Solid(16, 16, Green));
        var baseline = Textures.LiveCount;
        var a = new GameObject("A").AddComponent<Sprite>();
        var b = new GameObject("B").AddComponent<Sprite>();
        a.Texture = b.Texture = "Assets/Artwork/hero";
        Assert.True(engine.RunUntil(() => Textures.LiveCount == baseline + 1, Limit), "the image did not load");

        a.GameObject.Destroy();
        engine.Frame();
        Assert.Equal(baseline + 1, Textures.LiveCount);

        b.GameObject.Destroy();
        Assert.Equal(baseline, Textures.LiveCount);
    }

    [Fact]
    public void AnImageReleasedWhileItLoadsIsNeverUploaded()
    {
        content.Add("Assets/Artwork/late", Solid(256, 256, Blue));
        var baseline = Textures.LiveCount;

        Textures.Load("Assets/Artwork/late").Release();
        engine.RunFrames(30);

        Assert.Equal(baseline, Textures.LiveCount);
    }
}
