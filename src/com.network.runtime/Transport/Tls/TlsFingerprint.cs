using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Net;

/// <summary>
/// The SHA-256 fingerprint of a certificate's public key (of its DER SubjectPublicKeyInfo), written as
/// 64 hexadecimal digits. The form a server prints and a client pins: a certificate renewed over the
/// same key keeps it, so clients pinned to it go on connecting.
/// </summary>
public static class TlsFingerprint
{
    /// <summary>Bytes of a SHA-256 digest.</summary>
    public const int Length = SHA256.HashSizeInBytes;

    /// <summary>The fingerprint of <paramref name="certificate"/>'s public key as 64 upper-case hexadecimal digits.</summary>
    public static string Of(X509Certificate certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return Convert.ToHexString(Digest(certificate));
    }

    /// <summary>
    /// Reads a fingerprint written as 64 hexadecimal digits, in either case, optionally in pairs
    /// separated by ':' (the form certificate tools print).
    /// </summary>
    /// <exception cref="FormatException">The text is not a SHA-256 fingerprint.</exception>
    public static byte[] Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var digits = text.Trim().Replace(":", "", StringComparison.Ordinal);
        if (digits.Length != Length * 2 || !digits.All(Uri.IsHexDigit))
        {
            throw new FormatException(
                $"The certificate fingerprint \"{text}\" is not a SHA-256 fingerprint (64 hexadecimal digits, optionally separated by ':').");
        }

        return Convert.FromHexString(digits);
    }

    /// <summary>Whether <paramref name="certificate"/> has the fingerprint <paramref name="expected"/>.</summary>
    internal static bool Matches(X509Certificate certificate, ReadOnlySpan<byte> expected) =>
        CryptographicOperations.FixedTimeEquals(Digest(certificate), expected);

    private static byte[] Digest(X509Certificate certificate)
    {
        if (certificate is X509Certificate2 full)
        {
            return SHA256.HashData(full.PublicKey.ExportSubjectPublicKeyInfo());
        }

        using var loaded = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return SHA256.HashData(loaded.PublicKey.ExportSubjectPublicKeyInfo());
    }
}
