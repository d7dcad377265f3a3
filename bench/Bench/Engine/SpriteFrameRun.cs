/*
 * Builds content in a temporary folder, serves and downloads it, then runs three measurements in
 * one window and prints their results. Run owns the server, the engine and the folder, and the
 * measurements share the engine and the default package that Download fills, so Download has to
 * come first. Every wait works by running engine frames, since loading is watched from the same
 * thread that draws. The raylib baselines draw in the engine's own window, between engine frames,
 * with textures they load and unload themselves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Assets;
using Assets.Content;
using ContentBuilder;
using ContentBuilder.Atlases;
using DevServer;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using V2 = System.Numerics.Vector2;

namespace Bench.Engine;

/// <summary>
/// Pictures from content, in the real window (run under Xvfb on a machine without a display):
/// <c>dotnet run -c Release --project bench/Bench -- sprites [--frames 600]</c>. Content (two
/// atlases of 64 sprites, a 2048 x 2048 atlas and 100 images) is packed by the content builder,
/// served on 127.0.0.1 and downloaded by the package manager first. Then, in one process:
/// a frame of 2,000 sprites from the two atlases and 200 texts, beside raylib drawing the same
/// sprites and texts directly; then (with the sprite code warm, as in a game that has drawn sprites)
/// the 2048 x 2048 atlas from its request to its first drawn frame,
/// beside loading it on the main thread as a plain raylib program does; and texture memory after
/// loading and releasing the 100 images.
/// </summary>
internal static class SpriteFrameRun
{
    private const int SpriteCount = 2000;
    private const int TextCount = 200;

    public static int Run(string[] args)
    {
        // Without a leading --frames and a value the count is 600; a value that is not a whole
        // number throws.
        var frames = args.Length >= 2 && args[0] == "--frames" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        var root = typeof(SpriteFrameRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepositoryRoot").Value!;
        BuiltinResources.Root = Path.Combine(root, "src", "Client", "Resources");
        EngineLog.WriteToConsole = false;
        // The random name gives each run an empty folder, so no earlier cache can stand in for the
        // download.
        var work = Path.Combine(Path.GetTempPath(), "bench-sprites-" + Guid.NewGuid().ToString("N"));
        try
        {
            var publish = MakeContent(work);
            using var server = ContentServer.Start(publish);
            using var engine = EngineHost.Start(new EngineOptions
            {
                TargetFrameRate = 0,
                ShowSplash = false,
                LoadAppAssemblies = false,
                // The sprites stand still, and what is timed is drawing them: every frame is drawn, as in a scene that moves.
                Backend = new RaylibBackend { KeepUnchangedFrames = false },
                WindowWidth = 360,
                WindowHeight = 640,
            });
            Download(engine, server, Path.Combine(work, "cache"));
            // The order matters: texture memory is counted before any sprite exists, and the
            // sprite scene warms the code that BigAtlas times. Destroying the scene in between
            // keeps its 2,000 sprites out of BigAtlas's frames.
            TextureMemory(engine);
            SpriteFrame(engine, frames);
            World.DestroySceneObjects();
            BigAtlas(engine);
            return 0;
        }
        finally
        {
            // The using declarations end with the try block, so the engine and then the server are
            // already disposed when the package state is reset and their files are deleted.
            AssetSystem.Reset();
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Times the engine and two raylib baselines on the same scene, taking turns in blocks so that
    /// a slow spell of the machine falls on all of them rather than on one.
    /// </summary>
    private static void SpriteFrame(EngineRuntime engine, int frames)
    {
        // The fixed seed gives the same places, sizes and angles in every run, so runs can be
        // compared.
        var random = new Random(7);
        var sprites = new List<Sprite>();
        for (var i = 0; i < SpriteCount; i++)
        {
            var o = new GameObject("S" + i) { LocalPosition = new Vector2(random.Next(0, 720), random.Next(0, 1280)) };
            var sprite = o.AddComponent<Sprite>();
            // Even sprites use atlas a and odd ones b, so drawing them in creation order changes
            // texture at every sprite, the worst case for batching.
            sprite.SpriteName = $"{(i % 2 == 0 ? "a" : "b")}/s{random.Next(64)}";
            sprite.Rotation = random.Next(360);
            sprite.Scale = new Vector2(1 + (random.NextSingle() * 0.5f), 1 + (random.NextSingle() * 0.5f));
            sprites.Add(sprite);
        }

        var texts = new List<UIText>();
        for (var i = 0; i < TextCount; i++)
        {
            var o = new GameObject("T" + i) { LocalPosition = new Vector2(random.Next(-300, 300), random.Next(-600, 600)) };
            var rect = o.AddComponent<UIRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.Size = new Vector2(240, 40);
            var text = o.AddComponent<UIText>();
            text.Text = $"Score {i * 37:00000}";
            text.FontSize = 24;
            texts.Add(text);
        }

        // The baseline below reads each sprite's Frame, so all of them must have their texture
        // first.
        engine.RunUntil(() => sprites.TrueForAll(s => s.Frame?.Texture is not null), TimeSpan.FromMinutes(1));
        engine.RunFrames(60);

        // The baseline draws what the engine drew, with raylib's calls alone, from the same pages loaded as a plain program loads them.
        var pages = new Dictionary<SpriteAtlas, Texture2D>();
        foreach (var atlas in sprites.Select(s => s.Frame!.Atlas).Distinct())
        {
            var image = Raylib.LoadImageFromMemory(".png", AssetSystem.DefaultPackage!.LoadRawFileSync(Atlases.Folder + atlas.Name + "/page0").Bytes!);
            pages[atlas] = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }

        var draws = sprites.Select(s => Baseline(s, pages[s.Frame!.Atlas])).ToArray();
        // Converts from the 720 x 1280 canvas, with y upwards, to the 360 x 640 window, with y
        // downwards, plus a small inset. A rect with X 240 and YMax 660 gives X 120 + 4 = 124 and
        // Y 310 + 8 = 318.
        var labels = texts.Select(t => (t.Text, X: (int)((t.Rect.X / 2) + 4), Y: (int)((1280 - t.Rect.YMax) / 2) + 8)).ToArray();
        var font = Raylib.GetFontDefault();

        // The same sprites grouped by texture, so the texture changes once rather than at every
        // sprite. The ratio to this baseline leaves out what batching alone gains.
        var sorted = draws.OrderBy(d => d.Texture.Id).ToArray();
        // Whole blocks only, and at least one: 250 frames become 200 of each kind, and 50 become
        // 100.
        var blocks = Math.Max(1, frames / 100);
        // The lists get their full size here, so adding a time never grows them and adds nothing
        // to the allocation count.
        var engineMs = new List<double>(blocks * 100);
        var baselineMs = new List<double>(blocks * 100);
        var sortedMs = new List<double>(blocks * 100);
        // Allocation is counted for this thread only, while CPU time covers every thread of the
        // process. The CPU sums are in ticks of 100 ns.
        long allocated = 0, engineCpu = 0, baselineCpu = 0;
        var process = Process.GetCurrentProcess();
        for (var block = 0; block < blocks; block++)
        {
            var cpu = process.TotalProcessorTime;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                var start = Stopwatch.GetTimestamp();
                engine.Frame();
                engineMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Refresh drops what the Process object has cached before the CPU time is read again.
            process.Refresh();
            engineCpu += (process.TotalProcessorTime - cpu).Ticks;
            cpu = process.TotalProcessorTime;
            for (var i = 0; i < 100; i++)
            {
                baselineMs.Add(DrawDirectly(draws, labels, font));
            }

            process.Refresh();
            baselineCpu += (process.TotalProcessorTime - cpu).Ticks;
            // The sorted block is timed by the clock alone. It lies outside both CPU intervals,
            // because the next round reads the CPU time afresh.
            for (var i = 0; i < 100; i++)
            {
                sortedMs.Add(DrawDirectly(sorted, labels, font));
            }
        }

        var n = engineMs.Count;
        Console.WriteLine(F("frame, {0} sprites from 2 atlases + {1} texts, {2} frames each, alternating blocks of 100:", SpriteCount, TextCount, n));
        Console.WriteLine(F("  engine:   median {0:0.000} ms, mean {1:0.000} ms, process CPU {2:0.000} ms/frame, {3} B allocated/frame",
            Median(engineMs), engineMs.Average(), TimeSpan.FromTicks(engineCpu).TotalMilliseconds / n, allocated / n));
        Console.WriteLine(F("  baseline: median {0:0.000} ms, mean {1:0.000} ms, process CPU {2:0.000} ms/frame",
            Median(baselineMs), baselineMs.Average(), TimeSpan.FromTicks(baselineCpu).TotalMilliseconds / n));
        foreach (var page in pages.Values)
        {
            Raylib.UnloadTexture(page);
        }

        Console.WriteLine(F("  baseline with the sprites sorted by texture (2 batches, as the engine draws them): median {0:0.000} ms, mean {1:0.000} ms", Median(sortedMs), sortedMs.Average()));
        Console.WriteLine(F("  ratio to the sorted baseline: {0:0.00} (median)", Median(engineMs) / Median(sortedMs)));
        // The cast avoids a whole-number division of the two tick counts.
        Console.WriteLine(F("  ratio: {0:0.00} (median), {1:0.00} (process CPU)", Median(engineMs) / Median(baselineMs), (double)engineCpu / baselineCpu));
    }

    /// <summary>
    /// Draws one frame with raylib alone and returns its milliseconds. EndDrawing submits the
    /// batched draws and swaps the buffers, so it has to be inside the timed span, as the whole of
    /// Frame is for the engine.
    /// </summary>
    private static double DrawDirectly((Texture2D Texture, Rectangle Source, Rectangle Dest, V2 Origin, float Rotation)[] draws, (string Text, int X, int Y)[] labels, Font font)
    {
        var start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        foreach (var d in draws)
        {
            Raylib.DrawTexturePro(d.Texture, d.Source, d.Dest, d.Origin, d.Rotation, RColor.White);
        }

        foreach (var (text, x, y) in labels)
        {
            Raylib.DrawTextEx(font, text, new V2(x, y), 12, 1, RColor.White);
        }

        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Turns an engine sprite into the arguments of DrawTexturePro. The target size is the region
    /// times the sprite's scale times the canvas scale: 32 pixels at scale 1.5 on a canvas scale of
    /// 0.5 give 24. The origin is half of that (12), which centres the sprite on its position and
    /// makes it turn about its middle.
    /// </summary>
    private static (Texture2D Texture, Rectangle Source, Rectangle Dest, V2 Origin, float Rotation) Baseline(Sprite sprite, Texture2D page)
    {
        var frame = sprite.Frame!;
        var r = frame.Region;
        var at = UICanvas.CanvasToWindow(sprite.GameObject.WorldPosition);
        var w = r.Width * sprite.Scale.X * UICanvas.Scale;
        var h = r.Height * sprite.Scale.Y * UICanvas.Scale;
        return (page, new Rectangle(r.X, r.Y, r.Width, r.Height), new Rectangle(at.X, at.Y, w, h), new V2(w / 2, h / 2), sprite.Rotation);
    }

    /// <summary>
    /// Measures how long the large atlas takes to appear and how much it holds up the frames
    /// meanwhile, then does the same work directly with raylib.
    /// </summary>
    private static void BigAtlas(EngineRuntime engine)
    {
        engine.RunFrames(30);
        // The longest idle frame shows how much of a long frame during loading is only the usual
        // jitter.
        var idle = LongestFrame(engine, 60);
        var sprite = new GameObject("Big") { LocalPosition = new Vector2(360, 640) }.AddComponent<Sprite>();
        sprite.SpriteName = "big/huge";
        sprite.Size = new Vector2(700, 700);
        var watch = Stopwatch.StartNew();
        var longest = 0.0;
        var count = 0;
        // The texture is checked after each frame, so the count includes the frame in which it
        // arrived. The one-minute limit keeps a load that never finishes from hanging the run.
        while (sprite.Frame?.Texture is null && watch.Elapsed < TimeSpan.FromMinutes(1))
        {
            var frame = Stopwatch.StartNew();
            engine.Frame();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            // With BENCH_TRACE set, each frame's time is printed. The printing comes after the
            // longest frame is updated, but counts in the total.
            if (Environment.GetEnvironmentVariable("BENCH_TRACE") is not null)
            {
                Console.WriteLine(F("  frame {0}: {1:0.00} ms", count, frame.Elapsed.TotalMilliseconds));
            }

            count++;
        }

        var total = watch.Elapsed.TotalMilliseconds;
        sprite.GameObject.Destroy();

        // A plain raylib program decodes and uploads on its main thread: the frame that does it waits that long.
        var bytes = AssetSystem.DefaultPackage!.LoadRawFileSync("Assets/Atlases/big/page0").Bytes!;
        // The PNG bytes are already in memory, so this covers decoding and upload, not reading the
        // package.
        var direct = Stopwatch.StartNew();
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        var texture = Raylib.LoadTextureFromImage(image);
        var directMs = direct.Elapsed.TotalMilliseconds;
        // Timed apart from the upload, because a graphics driver may put off part of that work
        // until the texture is first drawn.
        var firstDraw = Stopwatch.StartNew();
        Raylib.BeginDrawing();
        // The same place as the engine's sprite: 700 canvas units are 350 window pixels, and 5 +
        // 175 and 145 + 175 give the window's centre, 180 and 320.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 2048, 2048), new Rectangle(5, 145, 350, 350), V2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
        var firstDrawMs = firstDraw.Elapsed.TotalMilliseconds;
        Raylib.UnloadImage(image);
        Raylib.UnloadTexture(texture);

        Console.WriteLine(F("2048 x 2048 atlas (one page, {0:0.0} MB PNG) from content to its first drawn frame: {1:0.0} ms over {2} frames; longest frame meanwhile {3:0.00} ms (idle frames: longest {4:0.00} ms); frame budget 16.67 ms",
            bytes.Length / 1048576.0, total, count, longest, idle));
        Console.WriteLine(F("  baseline, decode and upload on the main thread (raylib alone): that frame waits {0:0.0} ms, and the first frame that draws it takes {1:0.0} ms", directMs, firstDrawMs));
    }

    /// <summary>
    /// Takes the live texture count and GPU bytes at three moments: before loading, with all 100
    /// handles held, and after releasing them.
    /// </summary>
    private static void TextureMemory(EngineRuntime engine)
    {
        var before = (Textures.LiveCount, Textures.GpuBytes);
        var handles = Enumerable.Range(0, 100).Select(i => AssetSystem.LoadImageAsync($"Assets/Artwork/img{i}")).ToList();
        engine.RunUntil(() => handles.All(h => h.IsDone), TimeSpan.FromMinutes(1));
        var loaded = (Textures.LiveCount, Textures.GpuBytes);
        handles.ForEach(h => h.Release());
        // Read with no frame in between, so it shows what Release frees at once.
        var after = (Textures.LiveCount, Textures.GpuBytes);
        Console.WriteLine(F("100 images of 128 x 128: textures / GPU bytes before {0} / {1}, loaded {2} / {3}, released {4} / {5}",
            before.LiveCount, before.GpuBytes, loaded.LiveCount, loaded.GpuBytes, after.LiveCount, after.GpuBytes));
    }

    private static double LongestFrame(EngineRuntime engine, int count)
    {
        var longest = 0.0;
        for (var i = 0; i < count; i++)
        {
            var watch = Stopwatch.StartNew();
            engine.Frame();
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
        }

        return longest;
    }

    /// <summary>
    /// Writes the source images, builds the package from them and returns the publish folder. The
    /// sprite names and asset paths used by the measurements follow from the folders and file names
    /// chosen here.
    /// </summary>
    private static string MakeContent(string work)
    {
        var source = Path.Combine(work, "source");
        var random = new Random(3);
        foreach (var atlas in new[] { "a", "b" })
        {
            for (var i = 0; i < 64; i++)
            {
                // Both sides are 16 to 47 pixels, since the upper bound of Next is exclusive.
                Write(Path.Combine(source, "Atlases", atlas, $"s{i}.png"), Image(16 + random.Next(32), 16 + random.Next(32), random));
            }
        }

        // Without noise the picture would be one flat colour, which PNG shrinks to almost nothing,
        // and the load would have little to read and decode.
        Write(Path.Combine(source, "Atlases", "big", "huge.png"), Image(2048, 2048, random, noise: true));
        File.WriteAllText(Path.Combine(source, "Atlases", "big.json"), """{ "padding": 0 }""");
        for (var i = 0; i < 100; i++)
        {
            Write(Path.Combine(source, "Assets", "Artwork", $"img{i}.png"), Image(128, 128, random));
        }

        var publish = Path.Combine(work, "publish");
        // Download repeats this version in its URL and checks the manifest with the development
        // public key, so a change of version or key has to be made in both places.
        PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = publish,
            ContentVersion = "1.0.0.1",
            SigningKeyPem = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem")),
        });
        return publish;
    }

    /// <summary>
    /// Takes the package through its steps in order, each needing the one before: initialize, ask
    /// for the version, load that version's manifest, then download the files it lists.
    /// </summary>
    private static void Download(EngineRuntime engine, ContentServer server, string cache)
    {
        AssetSystem.Reset();
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage("DefaultPackage");
        var host = server.ContentRootUrl + "/CDN/PC/1.0.0.1";
        // The cache lies in this run's new folder, and nothing here creates the built-in folder,
        // so the content has to come from the server.
        Wait(engine, package.InitializeAsync(new HostParameters
        {
            RemoteServices = new Remote(host),
            ManifestPublicKey = DevelopmentKeys.ManifestPublicKeyPem,
            CacheRoot = cache,
            BuiltinRoot = Path.Combine(cache, "none"),
        }));
        var version = Wait(engine, package.RequestPackageVersionAsync(false));
        Wait(engine, package.UpdatePackageManifestAsync(version.PackageVersion));
        Wait(engine, package.CreateResourceDownloader(20, 3, 60).BeginDownload());
    }

    /// <summary>
    /// Runs frames until the operation is done and hands it back, so a caller can read its result.
    /// Any status but Succeeded throws, which stops the run before it measures missing content.
    /// </summary>
    private static T Wait<T>(EngineRuntime engine, T operation) where T : AssetOperation
    {
        engine.RunUntil(() => operation.IsDone, TimeSpan.FromMinutes(2));
        return operation.Status == OperationStatus.Succeeded ? operation : throw new InvalidOperationException($"{typeof(T).Name} failed: {operation.Error}");
    }

    /// <summary>
    /// Encodes an opaque picture of one random colour, four bytes a pixel, optionally with noise in
    /// red and green.
    /// </summary>
    private static byte[] Image(int width, int height, Random random, bool noise = false)
    {
        var pixels = new byte[width * height * 4];
        var (r, g, b) = ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Noise is 0 to 63, so the XOR changes only the low six bits: red 200 with noise 5
            // becomes 205. Without noise it is 0 and leaves the colour as it was.
            var n = noise ? (byte)random.Next(64) : (byte)0;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(r ^ n), (byte)(g ^ n), b, 255);
        }

        return PngFile.Encode(new RgbaImage(width, height, pixels));
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values: 1, 2, 3, 4 gives 3. An empty
    /// list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string F(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>
    /// Main and fallback addresses are the same, as there is only one server.
    /// </summary>
    private sealed class Remote(string host) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => host + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => host + "/" + fileName;
    }
}
