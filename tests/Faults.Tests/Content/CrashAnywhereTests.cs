/*
 * Tests that an update can be interrupted at any moment, by killing many clients at different
 * points and starting each player again. The test caches version 1 once, Calibrate times one
 * undisturbed update, Moments turns that timeline into kill points, and KillThenStartAgain plays
 * each point on its own copy of the cached player. The kills run in parallel against one shared
 * slow server, the same one the calibration used, so the measured times apply. Failures are
 * collected and reported together with the seed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Faults.Tests.Harness;
using TestSupport;
using Xunit.Abstractions;

namespace Faults.Tests.Content;

/// <summary>
/// A player with version 1 fully cached starts while version 2 is published on a slow server, and
/// the client process is killed (SIGKILL) at a seeded moment somewhere between the version request
/// and the code load. After every kill, a start without the server must hand over with the last
/// complete content, and a start with the server must finish version 2, fetching only what the
/// cache lacks. The moments are drawn from the seed (CRASH_SEED overrides it) and spread over the
/// whole run, as measured by one uninterrupted run against the same slow server.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CrashAnywhereTests : IDisposable
{
    private const int KillPoints = 32;
    private const int DefaultSeed = 20261224;
    /// <summary>
    /// The start of a log line that goes on with the play mode and the version, from which the
    /// offline check reads what was played.
    /// </summary>
    private const string Initialised = "[Assets] Package DefaultPackage initialised in ";
    // A start that cannot hand over ends after about 30 s rather than waiting for ever.
    private static readonly string[] FinishedRun = ["--exit-after-handover", "3", "--frames", "1800"];
    private static readonly TimeSpan ChunkDelay = TimeSpan.FromMilliseconds(120);

    private readonly TwoVersionSample sample = new(newFiles: 24, chunkBytes: 8 * 1024);
    private readonly ITestOutputHelper log;

    public CrashAnywhereTests(ITestOutputHelper log) => this.log = log;

    public void Dispose() => sample.Dispose();

    [Fact]
    public async Task KillingTheClientAnywhereInAnUpdateNeverStrandsThePlayer()
    {
        var seed = Environment.GetEnvironmentVariable("CRASH_SEED") is { Length: > 0 } given
            ? int.Parse(given, CultureInfo.InvariantCulture)
            : DefaultSeed;
        // This folder is filled once and then only copied, so every kill begins from the same
        // complete version 1.
        var complete = sample.NewPlayerFolder();
        using (var first = new SlowContentServer(sample.OldFolder, TimeSpan.Zero))
        using (var start = HeadlessClient.Run(complete, first.ContentRoot, FinishedRun))
        {
            Assert.True(start.ExitCode == 0 && start.HandedOver, start.Output);
        }

        using var slow = new SlowContentServer(sample.BothFolder, ChunkDelay);
        var timeline = Calibrate(complete, slow.ContentRoot);
        var moments = Moments(seed, timeline);
        log.WriteLine($"seed {seed}; states after 4 began at " + string.Join(", ", timeline.OrderBy(t => t.Value).Select(t => $"{t.Key}: {t.Value:0} ms")));
        var outcomes = new ConcurrentBag<(int Index, string Text)>();
        var failures = new ConcurrentBag<string>();
        // Half the cores, but at least 2 and at most 8: 4 cores give 2 clients at once, 12 give 6
        // and 32 give 8.
        var parallel = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        await Parallel.ForEachAsync(moments.Select((m, i) => (m, i)), new ParallelOptions { MaxDegreeOfParallelism = parallel }, (point, _) =>
        {
            var (moment, index) = point;
            try
            {
                outcomes.Add((index, $"kill {index} {moment}: " + KillThenStartAgain(complete, slow.ContentRoot, moment)));
            }
            catch (Exception e)
            {
                failures.Add($"kill {index} ({moment}): {e.Message}");
            }

            return ValueTask.CompletedTask;
        });

        // Parallel kills finish in any order, so the index restores the order of the moments.
        foreach (var outcome in outcomes.OrderBy(o => o.Index))
        {
            log.WriteLine(outcome.Text);
        }

        Assert.True(failures.IsEmpty, $"seed {seed}; {failures.Count} of {moments.Count} kills stranded the player:\n" + string.Join("\n\n", failures));
    }

    /// <summary>
    /// Kills one update at the given moment, then starts the same player offline and online.
    /// Returns a summary line, or throws through Require at the first broken promise.
    /// </summary>
    private string KillThenStartAgain(string complete, string slowRoot, KillMoment moment)
    {
        var player = sample.NewPlayerFolder(copyOf: complete);
        using (var doomed = HeadlessClient.Start(player, slowRoot))
        {
            using var reached = new ManualResetEventSlim();
            doomed.Line += line =>
            {
                // The space after the number keeps a state from matching a longer number that
                // begins with the same digits.
                if (line.StartsWith(ClientProcess.StatusPrefix + moment.After + " ", StringComparison.Ordinal))
                {
                    reached.Set();
                }
            };
            // The state may have been printed before the handler was attached, so the output so
            // far is searched as well; without this the wait could run out for a state already
            // passed.
            if (doomed.Output.Contains(ClientProcess.StatusPrefix + moment.After + " ", StringComparison.Ordinal))
            {
                reached.Set();
            }

            Require(reached.Wait(TimeSpan.FromSeconds(90)), $"the doomed start never reached state {moment.After}", doomed.Output);
            Thread.Sleep(moment.Delay);
            doomed.Kill();
        }

        Require(PlayerCache.BadFiles(player).Length == 0, "a cached file does not match its hash after the kill", "");
        var newBefore = sample.CachedNewFiles(player);
        // The new version is playable offline only when every one of its files is cached; with
        // even one missing, the old version must still start.
        var expected = newBefore.Count == sample.NewFileNames.Count ? sample.NewPackageVersion : sample.OldPackageVersion;

        using (var refused = new RefusedPort())
        using (var offline = HeadlessClient.Run(player, UnreachableRoot(refused), FinishedRun))
        {
            Require(offline.ExitCode == 0 && offline.HandedOver, "the offline start did not hand over", offline.Output);
            Require(offline.Output.Contains(Initialised + "Offline mode, version " + expected, StringComparison.Ordinal),
                $"the offline start did not play version {expected}", offline.Output);
        }

        var newAfter = sample.CachedNewFiles(player);
        // An offline start on the old version must not throw away what was already downloaded of
        // the new one, or the next update would fetch it again.
        Require(newAfter.IsSupersetOf(newBefore), $"the offline start deleted {newBefore.Count - newAfter.Count} downloaded files of the new version", "");
        // Counted after the offline start, since this is the cache the online start finds. With 10
        // of 24 files there, the server must see exactly 14 requests begin.
        var missing = sample.NewFileNames.Count - newAfter.Count;

        using var server = new SlowContentServer(sample.BothFolder, TimeSpan.Zero);
        using var online = HeadlessClient.Run(player, server.ContentRoot, FinishedRun);
        Require(online.ExitCode == 0 && online.HandedOver, "the online start did not hand over", online.Output);
        Require(server.FilesStarted == missing, $"the online start fetched {server.FilesStarted} files; {missing} were missing", online.Output);
        Require(sample.CachedNewFiles(player).Count == sample.NewFileNames.Count, "the online start did not cache the whole new version", online.Output);
        // A total equal to the new version's own count means nothing of the old version is left.
        Require(PlayerCache.Files(player).Length == sample.NewFileNames.Count, "the old version's files were not cleared once the new one was complete", online.Output);
        return $"{newBefore.Count} new files cached, offline played {(expected == sample.NewPackageVersion ? "new" : "old")}, online fetched {missing}";
    }

    /// <summary>When each state of the run began, in milliseconds after state 4, in one run that is not killed.</summary>
    private Dictionary<int, double> Calibrate(string complete, string slowRoot)
    {
        var player = sample.NewPlayerFolder(copyOf: complete);
        var seen = new ConcurrentDictionary<int, double>();
        var clock = new Stopwatch();
        using var client = HeadlessClient.Start(player, slowRoot, FinishedRun);
        client.Line += line =>
        {
            // The number is the text between the prefix and the next space; lines without one are
            // ignored.
            if (line.StartsWith(ClientProcess.StatusPrefix, StringComparison.Ordinal)
                && int.TryParse(line.AsSpan(ClientProcess.StatusPrefix.Length).TrimEnd().ToString().Split(' ')[0], CultureInfo.InvariantCulture, out var status))
            {
                // The clock stands still until state 4, so earlier states are recorded at 0 ms;
                // Moments filters them out.
                if (status == 4)
                {
                    clock.Start();
                }

                // TryAdd keeps the first time a state was seen if it is reported again.
                seen.TryAdd(status, clock.Elapsed.TotalMilliseconds);
            }
        };
        client.WaitForExit();
        Assert.True(client.ExitCode == 0 && client.HandedOver, client.Output);
        // Moments needs the time of state 11, and a run without state 8 would leave no download to
        // interrupt.
        Assert.True(seen.ContainsKey(8) && seen.ContainsKey(11), "The calibration run did not download: " + client.Output);
        return new Dictionary<int, double>(seen);
    }

    /// <summary>
    /// One moment per equal slice of the run from state 4 to state 11 (a seeded point inside each
    /// slice), each told as "so long after state N began" so that a loaded machine stretches it with the run.
    /// </summary>
    private static List<KillMoment> Moments(int seed, Dictionary<int, double> timeline)
    {
        var random = new Random(seed);
        var states = timeline.Where(t => t.Key >= 4 && t.Key <= 11).OrderBy(t => t.Value).ToList();
        // The extra 30 ms let the last kills fall shortly after state 11 has begun.
        var span = timeline[11] + 30;
        var moments = new List<KillMoment>();
        for (var i = 0; i < KillPoints; i++)
        {
            // If state 11 began at 3170 ms, the span is 3200 and each of the 32 slices 100 ms.
            // Slice 5 with a draw of 0.4 gives 540 ms; if the latest state before that began at
            // 500, the kill comes 40 ms after it.
            var at = span * (i + random.NextDouble()) / KillPoints;
            var state = states.Last(s => s.Value <= at);
            moments.Add(new KillMoment(state.Key, TimeSpan.FromMilliseconds(at - state.Value)));
        }

        return moments;
    }

    /// <summary>
    /// Keeps the usual content path, so the refused connection is the only difference from a
    /// working server.
    /// </summary>
    private static string UnreachableRoot(RefusedPort refused) => $"http://{refused.EndPoint}{SlowContentServer.RootPath}";

    private static void Require(bool condition, string what, string output)
    {
        if (!condition)
        {
            throw new InvalidOperationException(what + (output.Length > 0 ? "; output tail:\n" + Tail(output) : ""));
        }
    }

    private static string Tail(string output)
    {
        var lines = output.Split('\n');
        // Keeps the last 25 lines: 100 lines skip 75, and a shorter output is kept whole.
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 25)));
    }

    private sealed record KillMoment(int After, TimeSpan Delay)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Delay.TotalMilliseconds:0} ms after state {After}");
    }
}
