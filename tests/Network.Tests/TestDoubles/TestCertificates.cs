using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Net.Tests;

/// <summary>Self-made server certificates for 127.0.0.1, made once per test run.</summary>
public static class TestCertificates
{
    private static readonly Lazy<X509Certificate2> server = new(() => Make("CN=network-tests"));
    private static readonly Lazy<X509Certificate2> other = new(() => Make("CN=network-tests-other"));

    /// <summary>The certificate the test servers present.</summary>
    public static X509Certificate2 Server => server.Value;

    /// <summary>A second certificate, for a fingerprint that is not the server's.</summary>
    public static X509Certificate2 Other => other.Value;

    public static TlsServerOptions ServerOptions => new() { Certificate = Server };

    public static TlsClientOptions PinnedToServer => TlsClientOptions.Pinned(TlsFingerprint.Of(Server));

    private static X509Certificate2 Make(string subject)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // Through PKCS#12 so that every platform's TLS layer can use the private key.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}
