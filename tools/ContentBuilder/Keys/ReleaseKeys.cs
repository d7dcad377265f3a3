using System.Security.Cryptography;

namespace ContentBuilder.Keys;

/// <summary>A new set of keys for published content: the manifest signing key pair and the content keys.</summary>
internal sealed record ReleaseKeys
{
    /// <summary>PKCS#8 PEM of the ECDSA P-256 key that signs manifests; it stays with the builder.</summary>
    public required string SigningKeyPem { get; init; }

    /// <summary>PEM of the public half, which clients check manifests with.</summary>
    public required string PublicKeyPem { get; init; }

    /// <summary>XOR key of scrambled files, never 0 (which would leave them plain).</summary>
    public required byte BundleKey { get; init; }

    public required byte[] AssemblyKey { get; init; }

    public required byte[] AssemblyIv { get; init; }

    public string BundleKeyText => $"0x{BundleKey:X2}";

    public string AssemblyKeyHex => Convert.ToHexStringLower(AssemblyKey);

    public string AssemblyIvHex => Convert.ToHexStringLower(AssemblyIv);

    public static ReleaseKeys Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new ReleaseKeys
        {
            SigningKeyPem = key.ExportPkcs8PrivateKeyPem(),
            PublicKeyPem = key.ExportSubjectPublicKeyInfoPem(),
            BundleKey = (byte)RandomNumberGenerator.GetInt32(1, 256),
            AssemblyKey = RandomNumberGenerator.GetBytes(16),
            AssemblyIv = RandomNumberGenerator.GetBytes(16),
        };
    }
}
