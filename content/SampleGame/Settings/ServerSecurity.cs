using Net;

namespace SampleGame;

/// <summary>
/// How the game secures its connections to the servers, from a setting's text: "off" (or nothing)
/// for plain TCP; "on" for TLS with a certificate the system trusts for the server's name; or the
/// SHA-256 fingerprint of the servers' certificate (64 hexadecimal digits) for TLS that accepts
/// exactly that certificate, as a development server's self-made one.
/// </summary>
internal static class ServerSecurity
{
    public const string Off = "off";
    public const string On = "on";

    /// <summary>The way a connection is secured, in words for the log.</summary>
    public static string Describe(TlsClientOptions? tls) => tls switch
    {
        null => "plain TCP",
        { CertificateFingerprint: { } pinned } => $"TLS, certificate pinned to SHA-256 {pinned}",
        { TargetHost: { } host } => $"TLS, a certificate the system trusts for {host}",
        _ => "TLS, a certificate the system trusts for the server's address",
    };

    /// <param name="mode">"off", "on" or a fingerprint.</param>
    /// <param name="host">The name the certificate must be valid for under the system's trust; empty for the server's address.</param>
    /// <param name="setting">Where the text came from, for the error.</param>
    /// <returns>The TLS options, or null for plain TCP.</returns>
    /// <exception cref="FormatException">The text is none of these.</exception>
    public static TlsClientOptions? Parse(string? mode, string? host, string setting)
    {
        var text = mode?.Trim() ?? "";
        var targetHost = string.IsNullOrWhiteSpace(host) ? null : host.Trim();
        if (text.Length == 0 || text.Equals(Off, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        if (text.Equals(On, StringComparison.OrdinalIgnoreCase))
        {
            return new TlsClientOptions { TargetHost = targetHost };
        }

        try
        {
            return new TlsClientOptions { CertificateFingerprint = text, TargetHost = targetHost };
        }
        catch (FormatException e)
        {
            throw new FormatException($"{setting} \"{text}\" is not \"{Off}\", \"{On}\" or a SHA-256 certificate fingerprint (64 hexadecimal digits).", e);
        }
    }
}
