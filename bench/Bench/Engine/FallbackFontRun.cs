using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.UI;

namespace Bench.Engine;

/// <summary>
/// The first frame that shows characters no bundled font has, in the real window (run under Xvfb
/// on a machine without a display): <c>dotnet run -c Release --project bench/Bench -- fallbackfont</c>.
/// Prints that frame's time and the managed and process memory it added, beside the frame before
/// it (a text of characters already prepared), and the same once the machine's fonts have been
/// looked through. One sample per process, since the first frame happens once.
/// </summary>
internal static class FallbackFontRun
{
    public const string Text = "喵大厨·Zoë🐟 བོད་ཡིག ግዕዝ";

    public static int Run()
    {
        var root = typeof(FallbackFontRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepositoryRoot").Value!;
        BuiltinResources.Root = Path.Combine(root, "src", "Client", "Resources");
        EngineLog.WriteToConsole = false;
        var backend = new RaylibBackend();
        using var engine = EngineHost.Start(new EngineOptions
        {
            TargetFrameRate = 0,
            ShowSplash = false,
            LoadAppAssemblies = false,
            Backend = backend,
            WindowWidth = 360,
            WindowHeight = 640,
        });
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UIRect>();
        var label = new GameObject("Label", canvas);
        label.AddComponent<UIRect>();
        var text = label.AddComponent<UIText>();
        text.Text = "正在检查版本";
        text.FontSize = 48;
        engine.RunFrames(5);

        var steady = Measure(engine, () => text.Text = "正在检查版本 ");
        var first = Measure(engine, () => text.Text = Text);
        var watch = Stopwatch.StartNew();
        engine.RunFrames(120);
        var settled = Measure(engine, () => { });

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "steady frame (known characters): {0:0.00} ms", steady.Ms));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first frame with \"{0}\": {1:0.00} ms, managed +{2:0.00} MiB, process +{3:0.00} MiB", Text, first.Ms, first.ManagedMiB, first.ProcessMiB));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "after 120 more frames ({0:0} ms): managed +{1:0.00} MiB, process +{2:0.00} MiB since before that first frame", watch.Elapsed.TotalMilliseconds, first.ManagedMiB + settled.ManagedMiB, first.ProcessMiB + settled.ProcessMiB));
        return 0;
    }

    private static (double Ms, double ManagedMiB, double ProcessMiB) Measure(EngineRuntime engine, Action change)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var resident = process.WorkingSet64;
        change();
        var watch = Stopwatch.StartNew();
        engine.Frame();
        watch.Stop();
        var managedAfter = GC.GetTotalMemory(forceFullCollection: true);
        process.Refresh();
        return (watch.Elapsed.TotalMilliseconds, (managedAfter - managed) / 1048576.0, (process.WorkingSet64 - resident) / 1048576.0);
    }
}
