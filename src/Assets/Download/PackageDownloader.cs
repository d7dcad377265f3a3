using System.Collections.Concurrent;
using Assets.Manifest;

namespace Assets;

/// <summary>
/// Downloads the package files that are missing or invalid locally, several at a time, each to a
/// temporary file that moves into the cache only after its size and SHA-256 match the manifest. A
/// failed file is tried again (main address, then fallback, alternately) up to the retry count, after
/// growing pauses (<see cref="RetryDelay"/>); the downloader fails when one file has used all its tries. Progress and the outcome are delivered on
/// the main thread.
/// </summary>
public sealed class PackageDownloader : AssetOperation
{
    private readonly AssetPackage package;
    private readonly IReadOnlyList<ManifestFile> files;
    private readonly int maxConcurrent;
    private readonly int retries;
    private readonly TimeSpan timeout;
    private readonly ConcurrentQueue<string> finished = new();
    private readonly CancellationTokenSource stop = new();
    private Task? work;
    private long receivedBytes;
    private int doneCount;
    private string? firstError;
    private string? firstErrorFile;
    private long reportedBytes = -1;
    private int reportedCount = -1;
    private bool begun;

    internal PackageDownloader(AssetPackage package, IReadOnlyList<ManifestFile> files, int maxConcurrent, int retries, TimeSpan timeout)
    {
        this.package = package;
        this.files = files;
        this.maxConcurrent = maxConcurrent;
        this.retries = retries;
        this.timeout = timeout;
        TotalDownloadCount = files.Count;
        foreach (var file in files)
        {
            TotalDownloadBytes += file.Size;
        }
    }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    /// <summary>Files completed so far (as last reported on the main thread).</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes received so far, including files still in flight (as last reported on the main thread).</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Called on the main thread whenever the counts change.</summary>
    public DownloadProgressCallback? OnDownloadProgressCallback { get; set; }

    /// <summary>Called on the main thread for the file that failed the download.</summary>
    public DownloadErrorCallback? OnDownloadErrorCallback { get; set; }

    /// <summary>Awaited by a worker before a downloaded file moves into the cache; tests hold a file here to choose when it completes.</summary>
    internal Func<ManifestFile, Task>? BeforeFileCompletes { get; set; }

    /// <summary>The least each file's transfer must deliver (null: <see cref="Download.TransferRate.Default"/>); tests make it quicker.</summary>
    internal Download.TransferRate? Rate { get; set; }

    /// <summary>The workers' run, once begun.</summary>
    internal Task? Work => work;

    /// <summary>The names of the files this downloader fetches.</summary>
    public IEnumerable<string> FileNames => files.Select(f => f.Name);

    /// <summary>Starts the download (once); returns this downloader, which a routine can wait for.</summary>
    public PackageDownloader BeginDownload()
    {
        if (!begun)
        {
            begun = true;
            OperationScheduler.Schedule(this);
        }

        return this;
    }

    /// <summary>Stops the download; it ends failed, and nothing partial stays in the cache.</summary>
    public void CancelDownload() => stop.Cancel();

    internal override void Begin()
    {
        if (files.Count == 0)
        {
            Report();
            Succeed();
            return;
        }

        var cache = package.Cache!;
        var remote = package.Remote!;
        cache.EnsureFolders();
        work = Task.Run(() => RunAll(cache, remote));
    }

    internal override void Advance()
    {
        // Read completion before draining: every file a finished run moved into the cache is queued
        // by then, so none is left out of the verified set when the downloader succeeds.
        var completed = work is { IsCompleted: true } ? work : null;
        while (finished.TryDequeue(out var name))
        {
            package.Verified.Add(name);
        }

        Report();
        if (completed is null)
        {
            return;
        }

        if (firstError is not null)
        {
            OnDownloadErrorCallback?.Invoke(firstErrorFile!, firstError);
            Fail(firstError);
        }
        else if (completed.IsFaulted)
        {
            Fail("The download failed", completed.Exception);
        }
        else if (stop.IsCancellationRequested)
        {
            Fail("The download was cancelled.");
        }
        else
        {
            package.RecordCompleteIfSo();
            Succeed();
        }
    }

    private void Report()
    {
        var count = Volatile.Read(ref doneCount);
        var bytes = Interlocked.Read(ref receivedBytes);
        if (count == reportedCount && bytes == reportedBytes)
        {
            return;
        }

        reportedCount = count;
        reportedBytes = bytes;
        CurrentDownloadCount = count;
        CurrentDownloadBytes = bytes;
        Progress = TotalDownloadBytes > 0 ? (float)bytes / TotalDownloadBytes : 1;
        OnDownloadProgressCallback?.Invoke(TotalDownloadCount, count, TotalDownloadBytes, bytes);
    }

    private async Task RunAll(Cache.PackageCache cache, IRemoteServices remote)
    {
        var queue = new ConcurrentQueue<ManifestFile>(files);
        var workers = new Task[Math.Min(maxConcurrent, files.Count)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested && queue.TryDequeue(out var file))
                {
                    await DownloadOne(cache, remote, file).ConfigureAwait(false);
                }
            });
        }

        await Task.WhenAll(workers).ConfigureAwait(false);
    }

    private async Task DownloadOne(Cache.PackageCache cache, IRemoteServices remote, ManifestFile file)
    {
        var addresses = Download.ContentHttp.Addresses(remote, file.Name);
        var reasons = new List<string>();
        for (var attempt = 0; attempt <= retries && !stop.IsCancellationRequested; attempt++)
        {
            if (attempt > 0 && !await WaitBeforeRetry(attempt).ConfigureAwait(false))
            {
                break;
            }

            var url = addresses[attempt % addresses.Count];
            long got = 0;
            void Count(long n)
            {
                got += n;
                Interlocked.Add(ref receivedBytes, n);
            }

            var large = file.Size > Download.ContentHttp.WholeInMemoryBytes;
            var partial = large ? cache.Partial(file.Name, file.Size, file.Sha256) : null;
            var temp = partial?.Path ?? cache.NewTempPath(file.Name);
            var moved = false;
            try
            {
                if (partial is not null)
                {
                    await Download.ContentHttp.DownloadResumableAsync(url, partial, timeout, Count, stop.Token, Rate).ConfigureAwait(false);
                }
                else
                {
                    await Download.ContentHttp.DownloadAsync(url, temp, file.Size, file.Sha256, timeout, Count, stop.Token, Rate).ConfigureAwait(false);
                }

                if (BeforeFileCompletes is { } hold)
                {
                    await hold(file).ConfigureAwait(false);
                }

                File.Move(temp, cache.FilePath(file.Name), overwrite: true);
                moved = true;
                partial?.Delete();
                Interlocked.Increment(ref doneCount);
                finished.Enqueue(file.Name);
                return;
            }
            catch (Exception e) when (Download.ContentHttp.IsFetchFailure(e) || e is UnauthorizedAccessException)
            {
                Interlocked.Add(ref receivedBytes, -got);
                reasons.Add(e is OperationCanceledException ? "cancelled" : e.Message);
            }
            finally
            {
                // A cut large file stays for the next try; a small one is fetched again whole.
                if (!moved && partial is null)
                {
                    TryDelete(temp);
                }
            }
        }

        if (!stop.IsCancellationRequested || reasons.Count > 0)
        {
            var error = $"File {file.Name} ({string.Join(", ", file.Locations.Take(1))}) failed after {reasons.Count} tries: {string.Join(" | ", reasons)}";
            if (Interlocked.CompareExchange(ref firstError, error, null) is null)
            {
                firstErrorFile = file.Name;
            }

            stop.Cancel();
        }
    }

    /// <summary>The pause before retry <paramref name="attempt"/> (1, 2, ...): about 0.5 s, 1 s, 2 s and so on, each ±20%, so that a server that is down or overloaded is not hammered in lockstep.</summary>
    internal static TimeSpan RetryDelay(int attempt) =>
        TimeSpan.FromMilliseconds(FirstRetryDelayMilliseconds * Math.Pow(2, Math.Min(attempt - 1, 6)) * (0.8 + (0.4 * Random.Shared.NextDouble())));

    private const double FirstRetryDelayMilliseconds = 500;

    /// <summary>False when the download was stopped during the pause.</summary>
    private async Task<bool> WaitBeforeRetry(int attempt)
    {
        try
        {
            await Task.Delay(RetryDelay(attempt), stop.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A leftover temporary file is removed when the package is next initialised.
        }
    }
}
