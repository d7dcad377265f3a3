using System.Net;
using System.Text;

namespace Engine;

/// <summary>
/// An HTTP GET whose whole body is downloaded into memory. It runs in the background and completes
/// on the engine's main thread (in the frame's time phase, before routines resume), so a routine can
/// <c>yield return</c> it and read the result without locking. TLS certificates are verified.
/// </summary>
public sealed class HttpRequest : IOperation, IDisposable
{
    /// <summary>Largest body accepted; a longer one ends in <see cref="HttpResult.DataProcessingError"/>.</summary>
    public const long MaxBodyBytes = 512L * 1024 * 1024;

    /// <summary>The time-out used when none is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    private static readonly HttpClient Client = NewClient(followRedirects: true);
    private static readonly HttpClient NoRedirectClient = NewClient(followRedirects: false);

    private readonly CancellationTokenSource cancel = new();
    private readonly long maxBodyBytes;
    private readonly HttpClient client;
    private readonly Func<Uri, string?>? redirectRule;
    private volatile bool done;
    private string? text;

    private HttpRequest(Uri url, long maxBodyBytes, HttpClient client, Func<Uri, string?>? redirectRule = null)
    {
        Url = url;
        this.maxBodyBytes = maxBodyBytes;
        this.client = client;
        this.redirectRule = redirectRule;
    }

    /// <summary>Redirects a request with a redirect rule follows.</summary>
    public const int MaxRedirects = HttpRedirects.MaxHops;

    public Uri Url { get; }

    public bool IsDone => done;

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The response status, or 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body as received (empty until done, or when nothing was received).</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>True when the request ended in <see cref="HttpResult.DataProcessingError"/> because the body was over its limit.</summary>
    public bool BodyOverLimit { get; private set; }

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => text ??= new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');

    /// <summary>
    /// Starts a GET request. A body longer than <paramref name="maxBodyBytes"/> is not read further and
    /// ends the request in <see cref="HttpResult.DataProcessingError"/>; without
    /// <paramref name="followRedirects"/>, a redirect is answered as it is (a protocol error), so the
    /// address asked for is the only one contacted.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public static HttpRequest Get(string url, TimeSpan? timeout = null, long maxBodyBytes = MaxBodyBytes, bool followRedirects = true)
    {
        var uri = RequireHttp(url);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBodyBytes, MaxBodyBytes);
        var request = new HttpRequest(uri, maxBodyBytes, followRedirects ? Client : NoRedirectClient);
        request.cancel.CancelAfter(timeout ?? DefaultTimeout);
        _ = Task.Run(request.RunAsync);
        return request;
    }

    /// <summary>
    /// Starts a GET request that follows at most <see cref="MaxRedirects"/> redirects, each target
    /// checked first by <paramref name="redirectRule"/> (null: it may be asked; else the reason it may
    /// not). A refused target, or one redirect too many, ends the request in
    /// <see cref="HttpResult.ProtocolError"/> with the reason in <see cref="Error"/>, and that target is never contacted.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public static HttpRequest GetFollowingRedirects(string url, TimeSpan timeout, long maxBodyBytes, Func<Uri, string?> redirectRule)
    {
        ArgumentNullException.ThrowIfNull(redirectRule);
        var uri = RequireHttp(url);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBodyBytes, MaxBodyBytes);
        var request = new HttpRequest(uri, maxBodyBytes, NoRedirectClient, redirectRule);
        request.cancel.CancelAfter(timeout);
        _ = Task.Run(request.RunAsync);
        return request;
    }

    private static Uri RequireHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new ArgumentException($"\"{url}\" is not an absolute http or https address.", nameof(url));

    /// <summary>
    /// Runs the whole request path once against a throwaway listener on 127.0.0.1, in the background,
    /// so that the process's first real request does not pay for loading and compiling the HTTP stack
    /// and for starting the thread pool. Nothing leaves the machine; the result is ignored.
    /// </summary>
    public static Task WarmUpAsync() => Task.Run(async () =>
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = ServeOneAsync(listener);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            using var response = await Client.GetAsync(new Uri($"http://127.0.0.1:{port}/warm-up"), HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            _ = await ReadBodyAsync(response.Content, MaxBodyBytes, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException)
        {
            // A warm-up that fails only leaves the first real request slower.
        }

        listener.Stop();
        await serve.ConfigureAwait(false);
    });

    private static async Task ServeOneAsync(System.Net.Sockets.TcpListener listener)
    {
        try
        {
            using var client = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer).ConfigureAwait(false);
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Releases the request; one still running is abandoned and ends as a connection error.</summary>
    public void Dispose()
    {
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync()
    {
        HttpResult result;
        string? error = null;
        var status = 0;
        var overLimit = false;
        byte[] body = [];
        try
        {
            using var response = await SendAsync().ConfigureAwait(false);
            status = (int)response.StatusCode;
            try
            {
                body = await ReadBodyAsync(response.Content, maxBodyBytes, cancel.Token).ConfigureAwait(false);
                result = response.IsSuccessStatusCode ? HttpResult.Success : HttpResult.ProtocolError;
                if (result == HttpResult.ProtocolError)
                {
                    error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
                }
            }
            catch (BodyOverLimitException e)
            {
                result = HttpResult.DataProcessingError;
                overLimit = true;
                error = $"The body from {Url} was refused: {e.Message}";
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
            {
                result = HttpResult.DataProcessingError;
                error = $"The body from {Url} could not be read: {e.Message}";
            }
        }
        catch (OperationCanceledException)
        {
            result = HttpResult.ConnectionError;
            error = $"The request to {Url} timed out or was abandoned.";
        }
        catch (HttpRequestException e)
        {
            result = HttpResult.ConnectionError;
            error = $"Cannot connect to {Url}: {e.Message}";
        }
        catch (RedirectRefusedException e)
        {
            result = HttpResult.ProtocolError;
            error = $"{Url}: {e.Message}";
        }

        Complete(result, error, status, body, overLimit);
    }

    /// <summary>The answer to the request; with a redirect rule, to the last redirect it allowed.</summary>
    private Task<HttpResponseMessage> SendAsync() => redirectRule is null
        ? client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
        : HttpRedirects.SendAsync(client, Url, static target => new HttpRequestMessage(HttpMethod.Get, target), redirectRule, cancel.Token);

    private static HttpClient NewClient(bool followRedirects) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = followRedirects,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength > limit)
        {
            throw new BodyOverLimitException($"the body of {content.Headers.ContentLength} bytes is over the limit of {limit}");
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[(int)Math.Min(81920, limit + 1)];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > limit)
            {
                throw new BodyOverLimitException($"the body is over the limit of {limit} bytes");
            }

            memory.Write(buffer, 0, read);
        }

        return memory.ToArray();
    }

    private void Complete(HttpResult result, string? error, int status, byte[] body, bool overLimit)
    {
        void Publish()
        {
            Result = result;
            BodyOverLimit = overLimit;
            Error = error;
            StatusCode = status;
            Bytes = body;
            done = true;
            cancel.Dispose();
        }

        // Without a running engine there is no main thread to hand the result to.
        if (MainThreadContext.Instance is { } main && EngineRuntime.Current is not null)
        {
            main.Post(_ => Publish(), null);
        }
        else
        {
            Publish();
        }
    }
}
