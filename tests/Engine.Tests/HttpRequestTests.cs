/*
 * Checks HTTP requests against servers on the loopback address that produce success, error,
 * cut-off, oversized and redirect replies on demand. An HttpListener served by a background task
 * answers the plain cases; tests that need a broken or unusual reply open a TcpListener and write
 * the raw bytes themselves. The test thread runs engine frames until the request is done and only
 * then reads its result. The server tasks are not awaited, so a failure inside one shows up only
 * through what the request reports.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TestSupport;

namespace Engine.Tests;

public sealed class HttpRequestTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly HttpListener server = new();
    private readonly string root;
    private readonly EngineRuntime engine = TestEngine.Start();

    public HttpRequestTests()
    {
        // The listener has to be started before ServeAsync runs, because its loop ends at once
        // when the server is not listening.
        root = StartOnASparePort(server);
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        engine.Dispose();
        // Closing makes the pending GetContextAsync throw, which is how ServeAsync learns to stop.
        server.Close();
    }

    [Theory]
    [InlineData("VERSION.txt", HttpResult.Success, 200, "1.0.0.1")]
    [InlineData("missing", HttpResult.ProtocolError, 404, "no such file")]
    public void ARoutineWaitsForTheRequestAndReadsItsResultOnTheMainThread(string path, HttpResult result, int status, string text)
    {
        var owner = new GameObject("Owner").AddComponent<Probe>();
        HttpRequest? request = null;
        // Managed thread ids are never 0, so 0 means the routine has not resumed yet.
        var resumedOn = 0;

        IEnumerator Fetch()
        {
            request = HttpRequest.Get(root + path);
            yield return request;
            resumedOn = Environment.CurrentManagedThreadId;
        }

        owner.StartRoutine(Fetch());
        // Relies on StartRoutine running the routine up to its first yield before it returns;
        // otherwise request would still be null here.
        Assert.Equal(HttpResult.InProgress, request!.Result);
        Assert.True(engine.RunUntil(() => resumedOn != 0, Limit));

        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(text, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(text), request.Bytes[^Encoding.UTF8.GetByteCount(text)..]);
        Assert.Equal(result == HttpResult.Success, request.Error is null);
        if (result == HttpResult.ProtocolError)
        {
            Assert.Contains("404", request.Error);
        }
    }

    [Fact]
    public void ARefusedConnectionIsAConnectionError()
    {
        using var refused = new RefusedPort();
        var request = HttpRequest.Get($"http://127.0.0.1:{refused.Port}/VERSION.txt");

        Assert.True(engine.RunUntil(() => request.IsDone, Limit));

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        // No response line ever arrived, so there is no status to report.
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void ABodyCutShortIsADataProcessingError()
    {
        using var raw = new TcpListener(IPAddress.Loopback, 0);
        raw.Start();
        _ = Task.Run(async () =>
        {
            using var client = await raw.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            // The header promises 100 bytes and 10 follow; disposing the client then closes the
            // connection with 90 missing. The status line has already arrived by then, which is
            // why StatusCode is still 200.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly ten.."u8.ToArray());
        });

        var request = HttpRequest.Get($"http://127.0.0.1:{((IPEndPoint)raw.LocalEndpoint).Port}/cut");

        Assert.True(engine.RunUntil(() => request.IsDone, Limit));
        Assert.Equal(HttpResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyOverTheRequestsLimitIsNotReadFurther(bool announcesLength)
    {
        using var raw = new TcpListener(IPAddress.Loopback, 0);
        raw.Start();
        long sent = 0;
        _ = Task.Run(async () =>
        {
            using var client = await raw.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            // The announced 67,108,864 bytes equal the 1024 chunks of 64 KB sent below, so a
            // client can refuse from the header alone. Without a length the body ends when the
            // connection closes, so the client has to count as it reads.
            var head = announcesLength ? "HTTP/1.1 200 OK\r\nContent-Length: 67108864\r\n\r\n" : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            var chunk = new byte[64 * 1024];
            try
            {
                for (var i = 0; i < 1024; i++)
                {
                    await stream.WriteAsync(chunk);
                    // The server task adds while the test thread reads, hence Interlocked on both
                    // sides.
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (IOException)
            {
                // The client stopped reading and closed the connection.
            }
        });

        var request = HttpRequest.Get($"http://127.0.0.1:{((IPEndPoint)raw.LocalEndpoint).Port}/VERSION.txt", maxBodyBytes: 4096);

        Assert.True(engine.RunUntil(() => request.IsDone, Limit));
        Assert.Equal(HttpResult.DataProcessingError, request.Result);
        Assert.True(request.BodyOverLimit);
        Assert.Empty(request.Bytes);
        // The bound is far above the 4096 byte limit because socket buffers accept data before the
        // server notices the close; 16 MB is still only a quarter of the full body.
        Assert.True(Interlocked.Read(ref sent) < 16L << 20, $"{Interlocked.Read(ref sent)} bytes were sent before the client gave up");
    }

    [Fact]
    public void WithoutRedirectsARedirectIsAnsweredAsItIsAndItsTargetIsNeverAsked()
    {
        using var target = new TcpListener(IPAddress.Loopback, 0);
        target.Start();
        using var raw = new TcpListener(IPAddress.Loopback, 0);
        raw.Start();
        var location = $"http://127.0.0.1:{((IPEndPoint)target.LocalEndpoint).Port}/VERSION.txt";
        _ = Task.Run(async () =>
        {
            using var client = await raw.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\n\r\n"));
        });

        var request = HttpRequest.Get($"http://127.0.0.1:{((IPEndPoint)raw.LocalEndpoint).Port}/VERSION.txt", followRedirects: false);

        Assert.True(engine.RunUntil(() => request.IsDone, Limit));
        // An unfollowed redirect counts as a protocol error, as the 404 does.
        Assert.Equal(HttpResult.ProtocolError, request.Result);
        Assert.Equal(302, request.StatusCode);

        // A followed redirect connects to the target before the request ends, so the connection would wait in its backlog.
        Assert.False(target.Pending());
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void OnlyHttpAndHttpsAddressesAreRequestedOrOpened(string address)
    {
        var opened = new List<Uri>();
        var previous = App.UrlOpener;
        App.UrlOpener = opened.Add;
        try
        {
            // The address is refused by the call itself, so no frames are run and no request
            // object exists to inspect.
            Assert.Throws<ArgumentException>(() => HttpRequest.Get(address));
            Assert.Throws<ArgumentException>(() => App.OpenUrl(address));
            App.OpenUrl("https://127.0.0.1/games/privacy.html");
            // The exact list proves two things: the https address reached the opener, and the
            // refused one before it did not.
            Assert.Equal([new Uri("https://127.0.0.1/games/privacy.html")], opened);
        }
        finally
        {
            App.UrlOpener = previous;
        }
    }

    // HttpListener cannot listen on port 0: take a port the system offers, and another if a program
    // took that one before the listener started.
    private static string StartOnASparePort(HttpListener listener)
    {
        // The loop has no end condition: the twentieth failure no longer matches the catch filter,
        // so its exception leaves the method.
        for (var attempt = 1; ; attempt++)
        {
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                var prefix = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
                // The probe must let go of the port before the listener can take it, which leaves
                // the short gap that the retry covers.
                probe.Stop();
                // Drops the prefix of a failed attempt; with two registered, Single below would
                // throw.
                listener.Prefixes.Clear();
                listener.Prefixes.Add(prefix);
            }

            try
            {
                listener.Start();
                return listener.Prefixes.Single();
            }
            catch (HttpListenerException) when (attempt < 20)
            {
            }
        }
    }

    private async Task ServeAsync()
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // These exceptions are the normal end of serving, raised when Dispose closes the
                // listener during the wait.
                return;
            }

            var found = context.Request.Url!.AbsolutePath == "/VERSION.txt";
            context.Response.StatusCode = found ? 200 : 404;
            var body = found ? [0xEF, 0xBB, 0xBF, .. "1.0.0.1"u8.ToArray()] : "no such file"u8.ToArray();
            await context.Response.OutputStream.WriteAsync(body);
            // Ends the body; without it the client would keep waiting for more. Requests are
            // answered one at a time, so the next is accepted only after this.
            context.Response.Close();
        }
    }
}
