using System.Net;

namespace Assets.Security;

/// <summary>
/// The one rule for every address the launcher fetches content from (the version file, the
/// package's files) and for the content root setting checked at start-up: HTTPS anywhere, plain
/// HTTP only to a loopback host (development servers on this machine).
/// </summary>
public static class ContentAddressRule
{
    /// <summary>Null when the address may be used, else the reason it may not (one line).</summary>
    public static string? Check(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return $"\"{OutsideText.ForLog(url)}\" is not an absolute address.";
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(uri))
        {
            return null;
        }

        return $"\"{OutsideText.ForLog(url)}\" is refused: content is fetched over HTTPS (plain HTTP only from a loopback host).";
    }

    /// <summary>True when the address names this machine: "localhost" or a loopback IP address.</summary>
    public static bool IsLoopbackHost(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
