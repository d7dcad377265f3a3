/*
 * Makes one short-lived certificate on first use and keeps it for the process, so the server's
 * certificate and the fingerprint that clients pin always match.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Net;

namespace Bench.Network;

/// <summary>A self-made certificate for 127.0.0.1 (ECDSA P-256, as the local servers make), and client options pinned to it.</summary>
internal static class BenchCertificate
{
    private static readonly Lazy<X509Certificate2> certificate = new(Make);

    public static X509Certificate2 Server => certificate.Value;

    public static TlsClientOptions Pinned => TlsClientOptions.Pinned(TlsFingerprint.Of(Server));

    private static X509Certificate2 Make()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=bench", key, HashAlgorithmName.SHA256);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate that carries its own private key,
        // independent of the two objects disposed here.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}
