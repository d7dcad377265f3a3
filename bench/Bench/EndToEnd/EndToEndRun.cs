/*
 * Hosts a content server and the game servers in this process, runs the client against them as
 * separate processes and prints the medians as a Markdown table. Run publishes content and starts
 * the servers first, because the client gets their addresses through its arguments and
 * environment. Whether a start has to download depends on its player folder: NewPlayer gives one
 * that holds nothing but the consent, while a reused folder keeps what an earlier start fetched.
 * StartSampleStack joins the same publishing and server helpers for a published client.
 */
using System.Globalization;
using System.Reflection;
using ContentBuilder;
using DevServer;
using GameServers;

namespace Bench.EndToEnd;

/// <summary>
/// The end-to-end figures, timed from outside like a player would feel them (not BenchmarkDotNet:
/// each sample is a whole process): <c>dotnet run -c Release --project bench/Bench -- endtoend [--runs 5] [--bulk-files 200]</c>.
/// Against the sample content on a local content server and the local game servers:
/// process start to the lobby with the content already cached and with a full download, the
/// launcher's update run (first to last state) in both cases and with 200 extra files
/// (50 MB), and as baseline the client's bare start (start scene, one frame, exit).
/// </summary>
internal static class EndToEndRun
{
    /// <summary>
    /// Limits the wait for the game servers, and in each client start the wait for the wanted line
    /// and then again the wait for the exit.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static int Run(string[] args)
    {
        var runs = Option(args, "--runs", 5);
        var bulkFiles = Option(args, "--bulk-files", 200);
        var root = Metadata("RepositoryRoot");
        var configuration = Metadata("BuildConfiguration");
        // Client and game are taken from the build output of the configuration recorded in this
        // assembly, so both must have been built there before the run.
        var client = Path.Combine(root, "src", "Client", "bin", configuration, "net10.0", "Client.dll");
        var game = Path.Combine(root, "content", "SampleGame", "bin", configuration, "net10.0", "SampleGame.dll");
        // The servers share this process and its console, so engine log lines would otherwise mix
        // with the printed table.
        global::Engine.EngineLog.WriteToConsole = false;
        var work = Path.Combine(Path.GetTempPath(), "bench-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var stop = new CancellationTokenSource();
        try
        {
            // Declared inside the try, so the content server is disposed before the finally block
            // deletes the folder it was started on.
            using var content = ContentServer.Start(Publish(root, game, Path.Combine(work, "publish"), extraFiles: 0));
            var account = StartGameServers(Path.Combine(work, "servers"), stop.Token);
            // KeySettings returns a new dictionary on each call, so the address can be added
            // without touching another caller's settings.
            var environment = KeySettings();
            environment["GAME_SERVER_ADDRESS"] = account;
            string[] arguments = ["--headless", "--trace-status", $"--ContentRoot={content.ContentRootUrl}"];

            var bare = new List<ClientStart>();
            var full = new List<ClientStart>();
            var cached = new List<ClientStart>();
            var cachedPlayer = NewPlayer(work);
            // Fills the folder that the cached starts reuse. It is checked but not added to a
            // list, because it still has to download.
            Check(ClientStart.Run(client, cachedPlayer, environment, arguments, ClientStart.LobbyText, Timeout), "the first start");
            // The three kinds take turns, so a slow spell of the machine falls on all of them and
            // not on one median.
            for (var i = 0; i < runs; i++)
            {
                // No line to wait for: this start ends by itself after one frame and ExitMs is its
                // figure. It never gets to the lobby, so it does not go through Check.
                bare.Add(ClientStart.Run(client, NewPlayer(work), environment, ["--headless", "--frames", "1", $"--ContentRoot={content.ContentRootUrl}"], null, Timeout));
                full.Add(Check(ClientStart.Run(client, NewPlayer(work), environment, arguments, ClientStart.LobbyText, Timeout), "a full download"));
                cached.Add(Check(ClientStart.Run(client, cachedPlayer, environment, arguments, ClientStart.LobbyText, Timeout), "a cached start"));
            }

            var bulk = new List<ClientStart>();
            if (bulkFiles > 0)
            {
                // A second publish in its own folder and on its own server, so the extra files do
                // not weigh on the figures above. With --bulk-files 0 this part and its rows are
                // left out.
                using var bulkContent = ContentServer.Start(Publish(root, game, Path.Combine(work, "publish-bulk"), bulkFiles));
                string[] bulkArguments = ["--headless", "--trace-status", $"--ContentRoot={bulkContent.ContentRootUrl}"];
                for (var i = 0; i < runs; i++)
                {
                    bulk.Add(Check(ClientStart.Run(client, NewPlayer(work), environment, bulkArguments, ClientStart.LobbyText, Timeout), "a bulk download"));
                }
            }

            // Every ratio in the table is divided by this value, its own row included, which
            // therefore shows 1.00.
            var baseline = Median(bare, s => s.ExitMs);
            Console.WriteLine($"End-to-end, {runs} runs each (median ms; ratio to the bare start of {baseline:0} ms)");
            Console.WriteLine("| Figure | Median ms | Ratio |");
            Console.WriteLine("|---|---:|---:|");
            Row("bare start: start scene, one frame, exit (baseline)", baseline, baseline);
            Row("process start to lobby, content cached", Median(cached, s => s.LobbyMs!.Value), baseline);
            Row("process start to lobby, full download", Median(full, s => s.LobbyMs!.Value), baseline);
            Row("process start to hand-over, content cached", Median(cached, s => s.HandOverMs!.Value), baseline);
            Row("process start to hand-over, full download", Median(full, s => s.HandOverMs!.Value), baseline);
            Row("update run (state 1 to state 12), content cached", Median(cached, UpdateRun), baseline);
            Row("update run (state 1 to state 12), full download", Median(full, UpdateRun), baseline);
            if (bulk.Count > 0)
            {
                Row($"update run (state 1 to state 12), full download + {bulkFiles} files", Median(bulk, UpdateRun), baseline);
                Row($"  of which downloading (state 8 to state 10), + {bulkFiles} files", Median(bulk, Downloading), baseline);
            }

            Console.WriteLine();
            Console.WriteLine("Timeline of the last cached start (ms from process start, first time each state was published):");
            // One real start rather than medians, so the times belong together and can be read as
            // a sequence.
            var last = cached[^1];
            for (var status = 1; status <= 12; status++)
            {
                // A state that was not printed in this start has no time and is skipped.
                if (last.FirstStatusMs(status) is { } at)
                {
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  state {0,2}: {1,7:0}", status, at));
                }
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  hand-over: {0,7:0}\n  lobby:     {1,7:0}", last.HandOverMs, last.LobbyMs));
            return 0;
        }
        finally
        {
            EndToEndRun.StopAndRemove(stop, work);
        }
    }

    /// <summary>
    /// Difference of two marks of the same start, so process start-up drops out: state 1 at 400 ms
    /// and state 12 at 1900 ms give 1500.
    /// </summary>
    private static double UpdateRun(ClientStart s) => s.FirstStatusMs(12)!.Value - s.FirstStatusMs(1)!.Value;

    private static double Downloading(ClientStart s) => s.FirstStatusMs(10)!.Value - s.FirstStatusMs(8)!.Value;

    /// <summary>
    /// Stops the whole run with the client's output in the message, since a start without these
    /// marks would have no value to put into a median.
    /// </summary>
    private static ClientStart Check(ClientStart start, string what) =>
        start.LobbyMs is null || start.FirstStatusMs(1) is null || start.FirstStatusMs(12) is null
            ? throw new InvalidOperationException($"{what} did not reach the lobby:\n{start.Output}")
            : start;

    /// <summary>
    /// A figure of 900 ms against a baseline of 300 ms prints 900 and 3.00. The invariant culture
    /// keeps the decimal point whatever the machine's locale.
    /// </summary>
    private static void Row(string figure, double ms, double baseline) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0} | {2:0.00} |", figure, ms, ms / baseline));

    /// <summary>
    /// The value is computed per start and sorted afterwards, so each row has its own middle
    /// sample. Five starts give the third value, four give the mean of the second and third.
    /// </summary>
    private static double Median(List<ClientStart> starts, Func<ClientStart, double> value)
    {
        var values = starts.ConvertAll(s => value(s));
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[(values.Count / 2) - 1] + values[values.Count / 2]) / 2;
    }

    /// <summary>
    /// Starts the servers on a background thread, which cannot keep the process alive, and returns
    /// the account server's address once they report that they are up. Cancelling the token is how
    /// the caller stops them.
    /// </summary>
    internal static string StartGameServers(string folder, CancellationToken stop)
    {
        string? address = null;
        using var started = new ManualResetEventSlim();
        var thread = new Thread(() => GameServerHost.RunStandalone(new GameServerOptions { DataFolder = folder }, stop, started: host =>
        {
            // The address is stored before the event is set, so the waiting thread sees it as soon
            // as Wait returns.
            address = host.Account.Address;
            started.Set();
        }))
        { IsBackground = true, Name = "game servers" };
        thread.Start();
        if (!started.Wait(Timeout))
        {
            throw new TimeoutException("The game servers did not start.");
        }

        return address!;
    }

    /// <summary>
    /// Builds the signed content package into the output folder and returns that folder. Without
    /// extra files it reads the repository's content folder directly; with them it works on a copy,
    /// so the repository is not changed.
    /// </summary>
    internal static string Publish(string root, string game, string output, int extraFiles)
    {
        var source = Path.Combine(root, "content");
        if (extraFiles > 0)
        {
            // Next to the output folder rather than in it, so the source copy is not among the
            // published files, yet still under the work folder that is removed at the end.
            var copy = output + "-source";
            foreach (var file in Directory.GetFiles(Path.Combine(source, "Assets"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, "Assets", Path.GetRelativePath(Path.Combine(source, "Assets"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            // Under Assets/Config, so the extra files fall under the offset prefix given to the
            // builder below.
            var bulk = Path.Combine(copy, "Assets", "Config", "Bulk");
            Directory.CreateDirectory(bulk);
            // The fixed seed gives the same files in every run, and random bytes hardly compress,
            // so the download keeps its full size.
            var random = new Random(7);
            // The total stays near 50 MB whatever the count: 200 files get 262,144 bytes each, 100
            // files twice that.
            var bytes = new byte[50 * 1024 * 1024 / extraFiles];
            for (var i = 0; i < extraFiles; i++)
            {
                random.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(bulk, $"table{i:D3}.bytes"), bytes);
            }

            source = copy;
        }

        PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = output,
            ContentVersion = "1.0.0.0",
            HotUpdateAssemblies = [game],
            AotMetadataAssemblies = [typeof(GameConfig.ConfigTables).Assembly.Location],
            SigningKeyPem = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem")),
            XorPrefixes = ["Assets/Artwork/"],
            OffsetPrefixes = ["Assets/Config/"],
        });
        return output;
    }

    /// <summary>A Release client is a player build with no development keys of its own: they are given to it as settings.</summary>
    internal static Dictionary<string, string> KeySettings() => new()
    {
        ["GAMECLIENT_ManifestPublicKey"] = global::Assets.Content.DevelopmentKeys.ManifestPublicKeyPem,
        ["GAMECLIENT_BundleKey"] = global::Assets.Content.DevelopmentKeys.BundleKey.ToString(CultureInfo.InvariantCulture),
        ["GAMECLIENT_AssemblyKey"] = global::Assets.Content.DevelopmentKeys.AssemblyKeyHex,
        ["GAMECLIENT_AssemblyIv"] = global::Assets.Content.DevelopmentKeys.AssemblyIvHex,
    };

    /// <summary>
    /// The sample game for a published client: content built from the Release game code and served on
    /// 127.0.0.1, game servers in this process; <paramref name="environment"/> points a client at both.
    /// </summary>
    internal static ContentServer StartSampleStack(string work, CancellationToken stop, out Dictionary<string, string> environment)
    {
        // The caller owns the returned content server and must dispose it; the game servers end
        // through the token instead.
        var root = ShippedRun.Metadata("RepositoryRoot");
        var game = Path.Combine(root, "content", "SampleGame", "bin", ShippedRun.Metadata("BuildConfiguration"), "net10.0", "SampleGame.dll");
        var content = ContentServer.Start(Publish(root, game, Path.Combine(work, "publish"), extraFiles: 0));
        environment = KeySettings();
        environment["GAME_SERVER_ADDRESS"] = StartGameServers(Path.Combine(work, "servers"), stop);
        environment["GAMECLIENT_ContentRoot"] = content.ContentRootUrl;
        return content;
    }

    /// <summary>Stops the in-process servers and removes the run's folder.</summary>
    internal static void StopAndRemove(CancellationTokenSource stop, string work)
    {
        // The servers keep their data in the work folder, so they are told to stop and given half
        // a second before it is deleted. If a file is still in use, the IOException is swallowed
        // and the folder stays in the temp directory.
        stop.Cancel();
        Thread.Sleep(500);
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each call makes a separate folder with a random suffix, so a start given a new one finds no
    /// content from earlier starts.
    /// </summary>
    internal static string NewPlayer(string work)
    {
        var player = Path.Combine(work, "player-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(player);
        // Consent given at an earlier start, so the launcher does not wait for the agree button.
        File.WriteAllText(Path.Combine(player, global::Engine.Preferences.FileName), """{ "PrivacyCheck": { "int": 1 } }""");
        return player;
    }

    /// <summary>
    /// The value is the argument right after the name; a missing name, or a name at the very end,
    /// gives the fallback, and text that is not a number throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// Reads a value that the build wrote into this assembly's attributes; Single throws if the key
    /// is missing or present twice.
    /// </summary>
    private static string Metadata(string key) =>
        typeof(EndToEndRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
