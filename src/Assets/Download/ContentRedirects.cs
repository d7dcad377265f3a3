using Assets.Security;
using Engine;

namespace Assets.Download;

/// <summary>
/// A content host's redirects, followed through <see cref="HttpRedirects"/> with
/// <see cref="ContentAddressRule"/> as the rule (object stores and CDNs redirect, and an automatic
/// redirect could lead to any address); a refused one fails the fetch with the reason.
/// </summary>
internal static class ContentRedirects
{
    /// <summary>Redirects followed for one request.</summary>
    public const int MaxRedirects = HttpRedirects.MaxHops;

    private static readonly Func<Uri, string?> Rule = static target => ContentAddressRule.Check(target.AbsoluteUri);

    /// <summary>
    /// Sends the request that <paramref name="make"/> builds for <paramref name="url"/>, and again for
    /// each redirect's target; returns the first answer that is not a redirect.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, string url, Func<Uri, HttpRequestMessage> make, CancellationToken cancel)
    {
        try
        {
            return await HttpRedirects.SendAsync(client, new Uri(url), make, Rule, cancel).ConfigureAwait(false);
        }
        catch (RedirectRefusedException e)
        {
            throw new ContentFetchException($"GET {url}: {e.Message}", e);
        }
    }
}
