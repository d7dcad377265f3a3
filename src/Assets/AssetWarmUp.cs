using System.Security.Cryptography;
using Assets.Cache;
using Assets.Manifest;
using Assets.Manifest.P256;

namespace Assets;

/// <summary>
/// Prepares, in the background, the code paths a package initialisation runs on its first use in a
/// process: SHA-256 over a file, the ECDSA check of a manifest signature under the configured key, and
/// the manifest reader. Only throwaway data is used; nothing is trusted or stored.
/// </summary>
public static class AssetWarmUp
{
    /// <summary>Starts the warm-up; <paramref name="manifestPublicKey"/> is the key that later checks manifests (null skips that part).</summary>
    public static Task RunAsync(string? manifestPublicKey) => Task.Run(() => Run(manifestPublicKey));

    internal static void Run(string? manifestPublicKey)
    {
        var sample = new PackageManifest
        {
            PackageName = "WarmUp",
            PackageVersion = "0",
            Files = [new ManifestFile { Name = new string('0', 64), Size = 1, Sha256 = new string('0', 64), Locations = ["Assets/WarmUp"] }],
        };
        var bytes = sample.ToBytes();
        _ = PackageManifest.Parse(bytes, "warm-up manifest").FindByLocation("Assets/WarmUp");
        var path = Path.Combine(Path.GetTempPath(), "asset-warm-up-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(path, bytes);
            _ = FileHasher.HashFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ = FileHasher.Hex(bytes);
        }
        finally
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        Parallel.For(0, 2, _ => { });
        if (!string.IsNullOrWhiteSpace(manifestPublicKey))
        {
            // A signature whose r and s are in range but sign nothing: the check runs in full and refuses.
            var signature = new byte[EcdsaP256.SignatureBytes];
            signature.AsSpan().Fill(0x5A);
            _ = ManifestSignature.Verify(bytes, System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(signature)), manifestPublicKey);
        }
    }
}
