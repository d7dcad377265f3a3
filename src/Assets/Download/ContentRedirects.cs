using System.Net;
using Assets.Security;

namespace Assets.Download;

/// <summary>
/// Follows a content host's redirects by hand, so that every address contacted obeys
/// <see cref="ContentAddressRule"/> (object stores and CDNs redirect, and an automatic redirect could
/// lead to any address): at most <see cref="MaxRedirects"/> hops, each target checked before it is
/// asked; a refused one fails with the reason.
/// </summary>
internal static class ContentRedirects
{
    /// <summary>Redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// Sends the request that <paramref name="make"/> builds for <paramref name="url"/>, and again for
    /// each redirect's target; returns the first answer that is not a redirect.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, string url, Func<string, HttpRequestMessage> make, CancellationToken cancel)
    {
        var current = new Uri(url);
        for (var hop = 0; ; hop++)
        {
            using var request = make(current.AbsoluteUri);
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode))
            {
                return response;
            }

            var location = response.Headers.Location;
            response.Dispose();
            current = Next(url, current, location, hop);
        }
    }

    /// <summary>The target of a redirect from <paramref name="current"/>, checked; throws <see cref="ContentFetchException"/> saying why it is not followed.</summary>
    public static Uri Next(string url, Uri current, Uri? location, int hop)
    {
        if (location is null)
        {
            throw new ContentFetchException($"GET {url}: a redirect without a Location.");
        }

        if (hop >= MaxRedirects)
        {
            throw new ContentFetchException($"GET {url}: more than {MaxRedirects} redirects.");
        }

        var target = location.IsAbsoluteUri ? location : new Uri(current, location);
        if (ContentAddressRule.Check(target.AbsoluteUri) is { } refused)
        {
            throw new ContentFetchException($"GET {url}: the redirect to {OutsideText.ForLog(target.AbsoluteUri)} is not followed: {refused}");
        }

        return target;
    }

    public static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
