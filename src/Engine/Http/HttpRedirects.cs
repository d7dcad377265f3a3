using System.Net;

namespace Engine;

/// <summary>
/// Follows redirects by hand, so that every address contacted passes a rule of the caller's: at most
/// <see cref="MaxHops"/> hops, each target checked before it is asked. Both the engine's requests and
/// the package downloads follow redirects through this one loop.
/// </summary>
public static class HttpRedirects
{
    /// <summary>Redirects followed for one request.</summary>
    public const int MaxHops = 5;

    /// <summary>
    /// Sends the request that <paramref name="make"/> builds for <paramref name="url"/>, and again for each
    /// redirect's target that <paramref name="rule"/> allows (null: it may be asked; else the reason it may
    /// not); returns the first answer that is not a redirect, with its headers read.
    /// </summary>
    /// <exception cref="RedirectRefusedException">A redirect without a target, one too many, or to a refused target; the refused target is never contacted.</exception>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, Uri url, Func<Uri, HttpRequestMessage> make, Func<Uri, string?> rule, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(make);
        ArgumentNullException.ThrowIfNull(rule);
        var current = url;
        for (var hop = 0; ; hop++)
        {
            using var request = make(current);
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode))
            {
                return response;
            }

            var location = response.Headers.Location;
            response.Dispose();
            current = Next(current, location, hop, rule);
        }
    }

    /// <summary>True for the statuses that name another address to ask (301, 302, 303, 307, 308).</summary>
    public static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static Uri Next(Uri current, Uri? location, int hop, Func<Uri, string?> rule)
    {
        if (location is null)
        {
            throw new RedirectRefusedException("a redirect without a Location.");
        }

        if (hop >= MaxHops)
        {
            throw new RedirectRefusedException($"more than {MaxHops} redirects.");
        }

        var target = location.IsAbsoluteUri ? location : new Uri(current, location);
        if (rule(target) is { } refused)
        {
            // The target is the server's text: cut, so one header cannot grow a log line without bound.
            throw new RedirectRefusedException($"the redirect to {LogThrottle.Cut(target.AbsoluteUri, 200)} is not followed: {refused}");
        }

        return target;
    }
}
