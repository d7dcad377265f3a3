/*
 * Times two verifiers of the same ECDSA P-256 signature over the same bytes. Setup makes a new key
 * pair, signs with the system side and hands just the public half to the managed side through PEM,
 * so both checks answer for one key and take the path of a valid signature.
 */
using System.Security.Cryptography;
using Assets.Manifest.P256;
using BenchmarkDotNet.Attributes;

namespace Bench.Assets;

/// <summary>The managed P-256 check of a manifest signature beside the system's own ECDsa (OpenSSL here) on the same 64 KB manifest.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ManifestSignatureBenchmarks
{
    private readonly byte[] manifest = new byte[64 * 1024];
    private ECDsa system = null!;
    private P256PublicKey key = null!;
    private byte[] signature = [];

    [GlobalSetup]
    public void Setup()
    {
        new Random(24).NextBytes(manifest);
        system = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        key = P256PublicKey.FromPem(system.ExportSubjectPublicKeyInfoPem());
        // Without a format argument SignData returns r and s as a fixed 64 bytes rather than DER,
        // and both verifiers are given that form.
        signature = system.SignData(manifest, HashAlgorithmName.SHA256);
    }

    [GlobalCleanup]
    public void Cleanup() => system.Dispose();

    [Benchmark(Baseline = true)]
    public bool SystemEcdsa() => system.VerifyData(manifest, signature, HashAlgorithmName.SHA256);

    [Benchmark]
    public bool ManagedEcdsaP256() => EcdsaP256.Verify(manifest, signature, key);
}
