using System.Security.Cryptography;
using System.Text;

namespace Assets.Manifest;

/// <summary>
/// ECDSA P-256 / SHA-256 signatures over the exact manifest bytes. The content builder signs with a
/// private key of its settings; the client checks with the public key of its settings before it
/// trusts any file the manifest names.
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

        RequireP256(key, "signing key");
        return Convert.ToBase64String(key.SignData(manifestBytes, HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// Null when <paramref name="signatureText"/> is a valid signature of the bytes under the public
    /// key, else the reason it is not.
    /// </summary>
    public static string? Verify(ReadOnlySpan<byte> manifestBytes, ReadOnlySpan<byte> signatureText, string publicKeyPem)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
            RequireP256(key, "public key");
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

        return key.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256)
            ? null
            : "the manifest signature does not match the configured public key (manifest or signature altered, or signed with another key)";
    }

    private static void RequireP256(ECDsa key, string what)
    {
        if (key.KeySize != 256)
        {
            throw new ArgumentException($"The manifest {what} must be a P-256 key; it has {key.KeySize} bits.");
        }
    }
}
