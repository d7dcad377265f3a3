using System.Net;
using Assets.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// A static content server for development and tests: serves a built content folder over HTTP on
/// 127.0.0.1 under the content root's path form
/// "/client_api/v1/buckets/{bucket}/release_by_badge/CurRelease/content/". Empty path segments are
/// ignored (the package host URL has a doubled "/"); a segment that is not a plain file name is refused.
/// Like nginx it answers a single byte range with 206 and an ETag that If-Range is checked against.
/// In production any static file host or CDN serves the same folder.
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>The bucket identifier the development client uses when none is configured.</summary>
    public const string DevelopmentBucket = "00000000-0000-4000-8000-000000000001";

    /// <summary>Where the local privacy-policy page is served (the launcher's page path).</summary>
    public const string PrivacyPagePath = "/games/privacy.html";

    private readonly WebApplication app;
    private long requests;
    private long bodyBytes;

    private ContentServer(WebApplication app, string folder, string bucket)
    {
        this.app = app;
        Folder = folder;
        Bucket = bucket;
    }

    public string Folder { get; }

    public string Bucket { get; }

    public int Port { get; private set; }

    /// <summary>The content root URL (always ending in "/"), the form of the client's content root setting.</summary>
    public string ContentRootUrl => $"http://127.0.0.1:{Port}{RootPath(Bucket)}";

    /// <summary>The local privacy-policy page, the local stack's default for the launcher's privacy button.</summary>
    public string PrivacyPageUrl => $"http://127.0.0.1:{Port}{PrivacyPagePath}";

    /// <summary>Requests answered so far.</summary>
    public long RequestCount => Interlocked.Read(ref requests);

    /// <summary>Body bytes sent so far.</summary>
    public long BodyBytes => Interlocked.Read(ref bodyBytes);

    /// <summary>When true, a path with an empty segment ("//") is refused with 400, as a strict host does.</summary>
    public bool RefuseEmptySegments { get; set; }

    /// <summary>Whether a single byte range is answered with 206 (as nginx does); when false every GET gets the whole file.</summary>
    public bool OfferRanges { get; set; } = true;

    /// <summary>A wait before each file of a package version is sent, as on a slow network (zero by default).</summary>
    public TimeSpan PackageFileDelay { get; set; }

    /// <summary>The path under which the content root of a bucket is served.</summary>
    public static string RootPath(string bucket) => $"/client_api/v1/buckets/{bucket}/release_by_badge/CurRelease/content/";

    /// <summary>Starts serving <paramref name="folder"/> on 127.0.0.1 (port 0 picks a free port).</summary>
    public static ContentServer Start(string folder, int port = 0, string bucket = DevelopmentBucket)
    {
        if (!Guid.TryParseExact(bucket, "D", out _))
        {
            throw new ArgumentException($"Bucket \"{bucket}\" is not a UUID in 8-4-4-4-12 form.", nameof(bucket));
        }

        var root = Path.GetFullPath(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxConcurrentConnections = null;
        });
        var app = builder.Build();
        var server = new ContentServer(app, root, bucket);
        app.Run(server.Serve);
        // Off the caller's synchronisation context: on the engine's main thread, continuations posted
        // to it would wait for a frame that the blocked caller never runs.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    public void Dispose()
    {
        Task.Run(async () =>
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await app.StopAsync(timeout.Token);
            await app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    private async Task Serve(HttpContext context)
    {
        Interlocked.Increment(ref requests);
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        if (request.Path.Value == PrivacyPagePath)
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync(PrivacyPage.Html, context.RequestAborted);
            return;
        }

        if (RefuseEmptySegments && (request.Path.Value ?? "").Contains("//", StringComparison.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var path = Resolve(request.Path.Value ?? "");
        if (path is null || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var info = new FileInfo(path);
        var length = info.Length;
        var etag = $"\"{info.LastWriteTimeUtc.Ticks:x}-{length:x}\"";
        var response = context.Response;
        response.ContentType = path.EndsWith(".txt", StringComparison.Ordinal) ? "text/plain" : "application/octet-stream";
        response.Headers.ETag = etag;
        long offset = 0;
        var count = length;
        if (OfferRanges)
        {
            response.Headers.AcceptRanges = "bytes";
            if (RequestedRange(request, etag, length) is { } range)
            {
                if (range.From >= length)
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = $"bytes */{length}";
                    return;
                }

                offset = range.From;
                count = Math.Min(range.To ?? (length - 1), length - 1) - offset + 1;
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = $"bytes {offset}-{offset + count - 1}/{length}";
            }
        }

        response.ContentLength = count;
        if (PackageFileDelay > TimeSpan.Zero && (request.Path.Value ?? "").Contains("/CDN/", StringComparison.Ordinal))
        {
            await Task.Delay(PackageFileDelay, context.RequestAborted);
        }

        if (HttpMethods.IsGet(request.Method))
        {
            await response.SendFileAsync(path, offset, count, context.RequestAborted);
            Interlocked.Add(ref bodyBytes, count);
        }
    }

    /// <summary>The one range "bytes=N-" or "bytes=N-M" asked for (and still valid under If-Range), or null for the whole file.</summary>
    private static (long From, long? To)? RequestedRange(HttpRequest request, string etag, long length)
    {
        var header = request.Headers.Range.ToString();
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(','))
        {
            return null;
        }

        var ifRange = request.Headers.IfRange.ToString();
        if (ifRange.Length > 0 && ifRange != etag)
        {
            return null;
        }

        var parts = header["bytes=".Length..].Split('-');
        if (parts.Length != 2 || !long.TryParse(parts[0], out var from) || from < 0)
        {
            return null;
        }

        long? to = parts[1].Length == 0 ? null : long.TryParse(parts[1], out var end) && end >= from ? end : -1;
        return to == -1 ? null : (from, to);
    }

    /// <summary>The file a request path names inside the folder, or null.</summary>
    private string? Resolve(string requestPath)
    {
        var prefix = RootPath(Bucket);
        if (!requestPath.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var segments = requestPath[prefix.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => !SafeNames.IsFileName(s)))
        {
            return null;
        }

        return Path.Combine([Folder, .. segments]);
    }
}
