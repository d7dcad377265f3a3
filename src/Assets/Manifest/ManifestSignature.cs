using System.Security.Cryptography;
using System.Text;
using Assets.Manifest.P256;

namespace Assets.Manifest;

/// <summary>
/// ECDSA P-256 / SHA-256 signatures over the exact manifest bytes. The content builder signs with a
/// private key of its settings; the client checks with the public key of its settings before it
/// trusts any file the manifest names. The check is managed code of our own (<see cref="EcdsaP256"/>),
/// not the system's crypto library: some systems' libraries have no ECDSA (Wine's), and the client's
/// trust must not depend on which one it runs on.
/// </summary>
internal static class ManifestSignature
{
    /// <summary>Signs manifest bytes; returns the base64 text stored beside the manifest.</summary>
    public static string Sign(ReadOnlySpan<byte> manifestBytes, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privateKeyPem);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException("The manifest signing key is not a PEM ECDSA private key.", nameof(privateKeyPem), e);
        }

        if (key.KeySize != 256)
        {
            throw new ArgumentException($"The manifest signing key must be a P-256 key; it has {key.KeySize} bits.", nameof(privateKeyPem));
        }

        return Convert.ToBase64String(key.SignData(manifestBytes, HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// Null when <paramref name="signatureText"/> is a valid signature of the bytes under the public
    /// key, else the reason it is not.
    /// </summary>
    /// <exception cref="CryptographicException">This system cannot hash the bytes (its SHA-256 failed).</exception>
    public static string? Verify(ReadOnlySpan<byte> manifestBytes, ReadOnlySpan<byte> signatureText, string publicKeyPem)
    {
        P256PublicKey key;
        try
        {
            key = P256PublicKey.FromPem(publicKeyPem);
        }
        catch (ArgumentException e)
        {
            return "the configured manifest public key is not a PEM ECDSA P-256 public key: " + e.Message;
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureText).Trim());
        }
        catch (FormatException)
        {
            return "the signature file is not base64 text";
        }

        return EcdsaP256.Verify(manifestBytes, signature, key)
            ? null
            : "the manifest signature does not match the configured public key (manifest or signature altered, or signed with another key)";
    }
}
