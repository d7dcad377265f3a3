using System.Security.Cryptography.X509Certificates;

namespace Net;

/// <summary>What a listening TLS service presents to its clients.</summary>
public sealed record TlsServerOptions
{
    private readonly X509Certificate2 certificate = null!;
    private readonly TimeSpan handshakeTimeout = TlsClientOptions.DefaultHandshakeTimeout;

    /// <summary>The server's certificate, with its private key.</summary>
    /// <exception cref="ArgumentException">The certificate has no private key.</exception>
    public required X509Certificate2 Certificate
    {
        get => certificate;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            certificate = value.HasPrivateKey
                ? value
                : throw new ArgumentException($"The server certificate {value.Subject} has no private key; a TLS server needs it.", nameof(Certificate));
        }
    }

    /// <summary>How long a client may take to complete the handshake after it connected; a slower one is closed.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not positive.</exception>
    public TimeSpan HandshakeTimeout
    {
        get => handshakeTimeout;
        init => handshakeTimeout = value > TimeSpan.Zero
            ? value
            : throw new ArgumentOutOfRangeException(nameof(HandshakeTimeout), value, "The TLS handshake timeout must be positive.");
    }
}
