using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Application-level services: quitting, opening addresses in the browser, network reachability.</summary>
public static class App
{
    private static volatile bool quitRequested;

    /// <summary>True once <see cref="Quit"/> was called; the frame loop ends after the current frame.</summary>
    public static bool IsQuitRequested => quitRequested;

    /// <summary>
    /// Opens an address; the default starts the desktop's browser. Tests and embedders replace it.
    /// Only ever called with an absolute http or https address.
    /// </summary>
    public static Action<Uri> UrlOpener { get; set; } = OpenInSystemBrowser;

    /// <summary>The current reachability; desktops on a LAN report <see cref="NetworkReachability.ReachableViaLocalAreaNetwork"/>.</summary>
    public static NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

    public static void Quit() => quitRequested = true;

    /// <summary>Opens an http or https address in the system browser; any other scheme is refused.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"Refusing to open \"{url}\": only http and https addresses can be opened.", nameof(url));
        }

        UrlOpener(uri);
    }

    internal static void ResetQuit() => quitRequested = false;

    private static void OpenInSystemBrowser(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            Process.Start(start)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            EngineLog.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
