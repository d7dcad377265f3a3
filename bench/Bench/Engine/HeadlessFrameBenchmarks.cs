/*
 * Each benchmark has its own setup, which starts an engine into the shared field, and then times
 * single calls of Frame on it; cleanup disposes that engine. Both engines come from Start with the
 * same options, so the two results differ by the scene alone.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.Engine;

/// <summary>
/// One headless frame (clock, input, components, routines, UI layout, draw) of a static scene of
/// 500 UI elements, beside the same frame of an empty scene. Goal: under 1 ms and no allocation.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmarks
{
    public const int Elements = 500;

    private EngineRuntime? engine;

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetUpEmpty() => engine = Start();

    [GlobalSetup(Target = nameof(StaticUIScene))]
    public void SetUpUI()
    {
        engine = Start();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<UIImage>().Color = Color.Black;
        // The count starts at 2 and grows by 3 a row, so 166 rows reach exactly 500.
        var made = 2;
        for (var row = 0; made < Elements; row++)
        {
            var item = new GameObject("Row" + row, canvas);
            var rect = item.AddComponent<UIRect>();
            // Each row takes 0.006 of the height from the top down: row 0 spans 0.994 to 1, and
            // row 165 ends at 0.004, still inside the canvas.
            rect.AnchorMin = new Vector2(0, 1 - ((row + 1) * 0.006f));
            rect.AnchorMax = new Vector2(1, 1 - (row * 0.006f));
            item.AddComponent<UIImage>().FillAmount = 0.5f;
            item.AddComponent<UIButton>();
            new GameObject("Label", item).AddComponent<UIText>().Text = "正在下载资源 " + row;
            made += 3;
        }

        // Work that new elements cause in their first frames stays out of the measurement.
        engine.RunFrames(10);
    }

    [GlobalCleanup]
    public void CleanUp() => engine?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyScene() => engine!.Frame();

    [Benchmark]
    public void StaticUIScene() => engine!.Frame();

    private static EngineRuntime Start()
    {
        EngineLog.WriteToConsole = false;
        return EngineHost.Start(new EngineOptions
        {
            TargetFrameRate = 0,
            ShowSplash = false,
            LoadAppAssemblies = false,
            Clock = new SteppedClock(1 / 60.0),
        });
    }
}
