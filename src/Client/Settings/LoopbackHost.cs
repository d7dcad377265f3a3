using System.Net;

namespace Client.Settings;

/// <summary>Whether an address names this machine (localhost, 127.0.0.0/8, ::1).</summary>
internal static class LoopbackHost
{
    public static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (IPAddress.TryParse(uri.IdnHost, out var address) && IPAddress.IsLoopback(address)));
}
