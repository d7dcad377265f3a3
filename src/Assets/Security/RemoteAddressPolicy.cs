using System.Net;

namespace Assets.Security;

/// <summary>
/// Which remote addresses the package manager may fetch from: HTTPS anywhere, plain HTTP only on a
/// loopback host (development servers on this machine).
/// </summary>
public static class RemoteAddressPolicy
{
    /// <summary>Null when the address may be used, else the reason it may not.</summary>
    public static string? Check(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return $"\"{url}\" is not an absolute address.";
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))
        {
            return null;
        }

        return $"\"{url}\" is refused: content is fetched over HTTPS (plain HTTP only from a loopback host).";
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
