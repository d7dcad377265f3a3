/*
 * Drives an engine window frame by frame and compares the live texture count and byte total before
 * and after images are loaded, shown and released. Images go by name into an in-memory content
 * source, are asked for through Textures.Load or a Sprite, and become ready while the engine runs
 * frames, so a test waits with RunUntil before it asserts. Upload pacing and the decode budget are
 * static settings, so whoever changes one saves the old value first and puts it back afterwards.
 */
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

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// constructor sets it to 0.
    /// </summary>
    private readonly double uploadMilliseconds = TextureStore.UploadMilliseconds;

    // One band of 1 MB a frame, whatever the machine's speed.
    public TextureLifetimeTests() => TextureStore.UploadMilliseconds = 0;

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the static
    /// pacing value is restored even when an assertion failed.
    /// </summary>
    public void Dispose()
    {
        TextureStore.UploadMilliseconds = uploadMilliseconds;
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

        // ToList makes the hundred Load calls happen once; a lazy sequence would load again, with
        // new handles, at each enumeration.
        var handles = Enumerable.Range(0, 100).Select(i => Textures.Load($"Assets/Artwork/i{i}")).ToList();
        Assert.True(engine.RunUntil(() => handles.All(h => h.IsDone), Limit), "the images did not load");

        Assert.All(handles, h => Assert.False(h.IsFailed, h.Error));
        Assert.Equal(baseline.LiveCount + 100, Textures.LiveCount);
        // Four bytes a pixel and no mipmaps: 100 x 64 x 32 x 4 = 819,200 bytes above the baseline.
        Assert.Equal(baseline.GpuBytes + (100L * 64 * 32 * 4), Textures.GpuBytes);

        handles.ForEach(h => h.Release());

        // No frame runs after the releases, so the last Release itself has to lower both numbers.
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
        // Releasing the same handle twice must count once; otherwise this call would use up the
        // second handle's share and unload a texture still in use.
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
        // The sprites hold the image themselves and the test has no handle to ask, so it watches
        // the live count instead.
        Assert.True(engine.RunUntil(() => Textures.LiveCount == baseline + 1, Limit), "the image did not load");

        a.GameObject.Destroy();
        engine.Frame();
        Assert.Equal(baseline + 1, Textures.LiveCount);

        b.GameObject.Destroy();
        // Checked without another frame: destroying the last user must unload the texture at once.
        Assert.Equal(baseline, Textures.LiveCount);
    }

    [Fact]
    public void ALargeImageGoesUpInBandsOverSeveralFramesWithEveryRowInPlace()
    {
        // 1024 x 1024 is 4 MB: four bands of 1 MB, top half red and bottom half blue.
        content.Add("Assets/Artwork/large", Png(1024, 1024, (ref Image i) =>
        {
            Raylib.ImageDrawRectangle(ref i, 0, 0, 1024, 512, Red);
            Raylib.ImageDrawRectangle(ref i, 0, 512, 1024, 512, Blue);
        }));
        var baseline = Textures.LiveCount;
        var sprite = new GameObject("Large") { LocalPosition = new Vector2(360, 640) }.AddComponent<Sprite>();
        sprite.Texture = "Assets/Artwork/large";
        sprite.Size = new Vector2(400, 400);
        var handle = Textures.Load("Assets/Artwork/large");
        var framesUploading = 0;

        Assert.True(engine.RunUntil(() => Textures.LiveCount == baseline + 1, Limit), "the upload did not start");
        // The counter sits inside the condition, so it counts checks made by the wait, and the
        // expected 4 relies on one check per frame.
        Assert.True(engine.RunUntil(() => { framesUploading++; return handle.IsDone; }, Limit), "the upload did not end");
        var shot = Screenshot("large-image.png");

        try
        {
            Assert.Equal(4, framesUploading);
            // The sample points lie 80 pixels above and below the middle of the 640 pixel high
            // window (y 320), one in each half of the image, so swapped or missing bands would
            // show.
            Assert.Equal(Red, At(shot, 180, 240));
            Assert.Equal(Blue, At(shot, 180, 400));
        }
        finally
        {
            Raylib.UnloadImage(shot);
            handle.Release();
        }
    }

    [Fact]
    public void ManyLargeImagesAskedForAtOnceAllLoadWithFewDecodedAtATime()
    {
        // 1024 x 1024 is 4 MB decoded and four frames of bands: room for two at a time.
        const long Room = 8L << 20;
        var maxBytes = DecodeBudget.MaxBytes;
        DecodeBudget.MaxBytes = Room;
        try
        {
            for (var i = 0; i < 12; i++)
            {
                content.Add($"Assets/Artwork/big{i}", Solid(1024, 1024, new Color(i * 20, 0, 255, 255)));
            }

            DecodeBudget.Reset();
            var handles = Enumerable.Range(0, 12).Select(i => Textures.Load($"Assets/Artwork/big{i}")).ToList();
            Assert.True(engine.RunUntil(() => handles.All(h => h.IsDone), Limit), "the images did not load");

            Assert.All(handles, h => Assert.False(h.IsFailed, h.Error));
            // The lower bound, one whole decoded image, proves that decoding was counted at all; a
            // peak stuck at 0 would pass an upper bound alone.
            Assert.InRange(DecodeBudget.PeakBytes, 4L << 20, Room);
            handles.ForEach(h => h.Release());
        }
        finally
        {
            DecodeBudget.MaxBytes = maxBytes;
        }
    }

    [Fact]
    public void AnImageReleasedWhileItLoadsIsNeverUploaded()
    {
        content.Add("Assets/Artwork/late", Solid(256, 256, Blue));
        var baseline = Textures.LiveCount;

        Textures.Load("Assets/Artwork/late").Release();
        // Nothing signals that an upload did not happen, so thirty frames give a wrong one time to
        // appear.
        engine.RunFrames(30);

        Assert.Equal(baseline, Textures.LiveCount);

        // And one released halfway through its bands.
        content.Add("Assets/Artwork/later", Solid(1024, 1024, Blue));
        var handle = Textures.Load("Assets/Artwork/later");
        Assert.True(engine.RunUntil(() => Textures.LiveCount == baseline + 1, Limit), "the upload did not start");
        // Proves the release below falls in the middle of the upload: one band is up and the
        // others are still to come.
        Assert.False(handle.IsDone);
        handle.Release();
        engine.RunFrames(10);

        // Bytes are compared with 0 and not with a saved baseline, so this also needs every other
        // counted texture to be gone.
        Assert.Equal((baseline, 0L), (Textures.LiveCount, Textures.GpuBytes));
    }
}
