using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Net;

/// <summary>
/// The client's check of the server certificate in one handshake: the pinned fingerprint when one is
/// set, otherwise the system's verdict for the target host. Runs on a socket thread; the reason of a
/// refusal is read on the main thread after the handshake has ended.
/// </summary>
internal sealed class ServerCertificateCheck(TlsClientOptions options, string targetHost)
{
    /// <summary>Why the certificate was refused; null while none was.</summary>
    public string? Rejection { get; private set; }

    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null)
        {
            Rejection = "the server presented no certificate";
            return false;
        }

        if (options.CertificateFingerprint is { } expected)
        {
            // A pinned certificate is the whole trust: a self-made one has no chain to check.
            if (TlsFingerprint.Matches(certificate, options.FingerprintBytes))
            {
                return true;
            }

            Rejection = $"the server's certificate has the fingerprint {TlsFingerprint.Of(certificate)}, not the pinned {expected}";
            return false;
        }

        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        Rejection = $"the system does not trust the server's certificate {certificate.Subject} for \"{targetHost}\" ({errors})";
        return false;
    }
}
