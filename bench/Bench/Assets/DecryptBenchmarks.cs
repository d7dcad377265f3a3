/*
 * Times the in-process decryption of an encrypted 5 MB file against the openssl command on that
 * same file. Setup encrypts random bytes with the key and IV both benchmarks use, so each has
 * valid input, and Cleanup deletes the file.
 */
using System.Diagnostics;
using Assets.Content;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Assets;

/// <summary>Decrypting a 5 MB code assembly file (AES-128-CBC, PKCS#7) beside <c>openssl enc -d -aes-128-cbc</c> on the same file.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class DecryptBenchmarks
{
    private readonly byte[] key = ContentKeys.ParseKey16(ContentKeys.DevelopmentAssemblyKeyHex, "key");
    private readonly byte[] iv = ContentKeys.ParseKey16(ContentKeys.DevelopmentAssemblyIvHex, "iv");
    private string file = "";

    [GlobalSetup]
    public void Setup()
    {
        var plain = new byte[5 * 1024 * 1024];
        new Random(3).NextBytes(plain);
        file = Path.Combine(Path.GetTempPath(), "bench-decrypt-" + Guid.NewGuid().ToString("N") + ".bytes");
        File.WriteAllBytes(file, AssemblyCipher.Encrypt(plain, key, iv));
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(file);

    [Benchmark(Baseline = true)]
    public int OpenSsl()
    {
        // The baseline includes starting a process as well as reading and decrypting. The output
        // goes to /dev/null, so no disk write is timed.
        using var process = Process.Start(new ProcessStartInfo("openssl",
            ["enc", "-d", "-aes-128-cbc", "-K", ContentKeys.DevelopmentAssemblyKeyHex, "-iv", ContentKeys.DevelopmentAssemblyIvHex, "-in", file, "-out", "/dev/null"])
        {
            UseShellExecute = false,
        })!;
        process.WaitForExit();
        // A failed openssl run would end early and look fast, so a non-zero exit code throws.
        return process.ExitCode == 0 ? 0 : throw new InvalidOperationException("openssl failed");
    }

    /// <summary>
    /// The file is read inside the timed call because openssl reads it too.
    /// </summary>
    [Benchmark]
    public int AssemblyCipherDecrypt() => AssemblyCipher.Decrypt(File.ReadAllBytes(file), key, iv).Length;
}
