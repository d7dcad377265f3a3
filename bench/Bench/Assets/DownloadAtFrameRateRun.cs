using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench.Assets;

/// <summary>
/// A 50 MB download (200 files) by the package downloader with the frame loop at 60 frames a second,
/// beside the plain parallel fetch into memory, interleaved round by round:
/// <c>dotnet run -c Release --project bench/Bench -- download60 [--runs 9]</c>. Prints, per round and as
/// medians, the fetch, the downloader's own work (to the last file in the cache) and the moment the main
/// thread saw the download end (its completion event), the progress reports and frames, and for context the
/// fetch saving each file and the same download with the loop spinning.
/// </summary>
internal static class DownloadAtFrameRateRun
{
    public static int Run(string[] args)
    {
        var runs = args is ["--runs", var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 9;
        EngineLog.WriteToConsole = false;
        using var content = new DownloadContent();
        var fetch = new List<double>();
        var files = new List<double>();
        var floor = new List<double>();
        var work = new List<double>();
        var seen = new List<double>();
        var spinning = new List<double>();
        for (var round = -2; round < runs; round++)
        {
            var watch = Stopwatch.StartNew();
            content.FetchIntoMemory();
            var fetched = watch.Elapsed.TotalMilliseconds;
            content.EmptySavedFolders();
            watch.Restart();
            content.FetchIntoFiles();
            var saved = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            content.FetchCheckAndMove();
            var checkedAndMoved = watch.Elapsed.TotalMilliseconds;
            // Which download goes first alternates, so neither always follows the files just written.
            var spunFirst = round % 2 != 0;
            var spun = spunFirst ? Download(content, 0) : default;
            var (workEnd, seenEnd, frames, reports) = Download(content, 60);
            var spunEnd = (spunFirst ? spun : Download(content, 0)).Seen;
            if (round < 0)
            {
                continue;
            }

            fetch.Add(fetched);
            files.Add(saved);
            floor.Add(checkedAndMoved);
            work.Add(workEnd);
            seen.Add(seenEnd);
            spinning.Add(spunEnd);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}: fetch {1:0.0} ms, fetch to files {2:0.0} ms, fetch checked and moved {11:0.0} ms; at 60 fps: downloader's work {3:0.0} ms ({4:0.00}x), seen on the main thread {5:0.0} ms ({6:0.00}x), {7} frames, {8} progress reports; loop spinning: seen {9:0.0} ms ({10:0.00}x)", round + 1, fetched, saved, workEnd, workEnd / fetched, seenEnd, seenEnd / fetched, frames, reports, spunEnd, spunEnd / fetched, checkedAndMoved));
        }

        var f = Median(fetch);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median of {0} rounds: fetch into memory {1:0.0} ms (baseline); fetch to files {2:0.0} ms ({3:0.00}x); fetch checked and moved {10:0.0} ms ({11:0.00}x); at 60 fps the downloader's work {4:0.0} ms ({5:0.00}x), seen on the main thread {6:0.0} ms ({7:0.00}x); loop spinning, seen {8:0.0} ms ({9:0.00}x)", runs, f, Median(files), Median(files) / f, Median(work), Median(work) / f, Median(seen), Median(seen) / f, Median(spinning), Median(spinning) / f, Median(floor), Median(floor) / f));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "medians of the per-round ratios: fetch to files {0:0.00}x; checked and moved {5:0.00}x; at 60 fps work {1:0.00}x, seen {2:0.00}x (work over checked and moved {6:0.00}x); spinning {3:0.00}x; load average {4}", Median(Ratios(files, fetch)), Median(Ratios(work, fetch)), Median(Ratios(seen, fetch)), Median(Ratios(spinning, fetch)), File.ReadAllText("/proc/loadavg").Trim(), Median(Ratios(floor, fetch)), Median(Ratios(work, floor))));
        return 0;
    }

    private static (double Work, double Seen, int Frames, int Reports) Download(DownloadContent content, int frameRate)
    {
        using var engine = EngineHost.Start(new EngineOptions { TargetFrameRate = frameRate, ShowSplash = false, LoadAppAssemblies = false });
        var package = content.FreshPackage(engine);
        var downloader = package.CreateResourceDownloader(50, 3, 60);
        var reports = 0;
        downloader.OnDownloadProgressCallback = (_, _, _, _) => reports++;
        var workEnd = 0.0;
        var seenEnd = 0.0;
        var watch = Stopwatch.StartNew();
        downloader.Completed += _ => seenEnd = watch.Elapsed.TotalMilliseconds;
        downloader.BeginDownload();
        downloader.Work!.ContinueWith(_ => Volatile.Write(ref workEnd, watch.Elapsed.TotalMilliseconds), TaskContinuationOptions.ExecuteSynchronously);
        var frames = 0;
        engine.RunUntil(() => { frames++; return downloader.IsDone; }, TimeSpan.FromMinutes(2));
        if (downloader.Status != global::Assets.OperationStatus.Succeeded)
        {
            throw new InvalidOperationException($"The download failed: {downloader.Error}");
        }

        return (Volatile.Read(ref workEnd), seenEnd, frames - 1, reports);
    }

    private static List<double> Ratios(List<double> a, List<double> b)
    {
        var r = new List<double>();
        for (var i = 0; i < a.Count; i++)
        {
            r.Add(a[i] / b[i]);
        }

        return r;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
