/*
 * Times a full check of an on-disk package cache against hashing the same amount of data in
 * memory, which shows what file access and bookkeeping add. Setup writes the random data both as
 * one array and as 200 files, and Cleanup removes the folder.
 */
using System.Security.Cryptography;
using Assets.Cache;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Assets;

/// <summary>Checking a 50 MB cache (200 files, each against the hash its name states) beside SHA-256 of 50 MB in memory.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class CacheVerifyBenchmarks
{
    private const int FileCount = 200;
    /// <summary>
    /// 52,428,800 / 200 = 262,144 bytes, with no remainder, so the files together hold exactly the
    /// bytes of the array.
    /// </summary>
    private const int FileSize = 50 * 1024 * 1024 / FileCount;
    private string root = "";
    private byte[] all = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "bench-verify-" + Guid.NewGuid().ToString("N"));
        var files = Path.Combine(root, "DefaultPackage", "files");
        Directory.CreateDirectory(files);
        all = new byte[FileCount * FileSize];
        new Random(2).NextBytes(all);
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = all.AsSpan(i * FileSize, FileSize);
            // The file name is the lowercase hex hash of the content, which is what the check
            // compares against.
            File.WriteAllBytes(Path.Combine(files, Convert.ToHexStringLower(SHA256.HashData(bytes))), bytes.ToArray());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public byte[] Sha256InMemory() => SHA256.HashData(all);

    [Benchmark]
    public int VerifyCache()
    {
        var valid = new PackageCache(root, "DefaultPackage").VerifyAll().Count;
        // Throws on a short count, so a run that skipped or rejected files does not pass as a fast
        // result.
        return valid == FileCount ? valid : throw new InvalidOperationException($"Only {valid} of {FileCount} files verified.");
    }
}
