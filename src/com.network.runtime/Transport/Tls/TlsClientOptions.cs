namespace Net;

/// <summary>
/// How a client checks the server of a TLS connection. Either the server's certificate is pinned by
/// the SHA-256 fingerprint of its public key (<see cref="CertificateFingerprint"/>, <see cref="TlsFingerprint"/>:
/// a certificate over exactly that key is accepted, for example a development server's self-made one, renewed or not), or the system's trust store must
/// vouch for a certificate valid for <see cref="TargetHost"/>. No setting accepts a certificate unchecked.
/// </summary>
public sealed record TlsClientOptions
{
    /// <summary>How long the TLS handshake may take once the TCP connection is up, unless set.</summary>
    public static readonly TimeSpan DefaultHandshakeTimeout = TimeSpan.FromSeconds(10);

    private readonly string? fingerprint;
    private readonly byte[]? fingerprintBytes;
    private readonly TimeSpan handshakeTimeout = DefaultHandshakeTimeout;

    /// <summary>The system's trust, for a certificate valid for the address the client connects to.</summary>
    public static TlsClientOptions SystemTrust { get; } = new();

    /// <summary>
    /// The SHA-256 fingerprint of the public key the server's certificate must carry (64 hexadecimal digits,
    /// optionally in ':'-separated pairs; kept upper-case without separators); null for the system's trust.
    /// </summary>
    /// <exception cref="FormatException">The value is not a SHA-256 fingerprint.</exception>
    public string? CertificateFingerprint
    {
        get => fingerprint;
        init
        {
            fingerprintBytes = value is null ? null : TlsFingerprint.Parse(value);
            fingerprint = fingerprintBytes is null ? null : Convert.ToHexString(fingerprintBytes);
        }
    }

    /// <summary>
    /// The server's name: sent in the handshake, and the name the certificate must be valid for under
    /// the system's trust. Null means the address text of the endpoint connected to.
    /// </summary>
    public string? TargetHost { get; init; }

    /// <summary>How long the TLS handshake may take once the TCP connection is up.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not positive.</exception>
    public TimeSpan HandshakeTimeout
    {
        get => handshakeTimeout;
        init => handshakeTimeout = value > TimeSpan.Zero
            ? value
            : throw new ArgumentOutOfRangeException(nameof(HandshakeTimeout), value, "The TLS handshake timeout must be positive.");
    }

    internal ReadOnlySpan<byte> FingerprintBytes => fingerprintBytes;

    /// <summary>Options that accept exactly the certificate with this SHA-256 fingerprint.</summary>
    /// <exception cref="FormatException">The text is not a SHA-256 fingerprint.</exception>
    public static TlsClientOptions Pinned(string fingerprint) => new() { CertificateFingerprint = fingerprint };
}
