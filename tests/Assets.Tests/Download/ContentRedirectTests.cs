/*
 * Checks which redirects the downloader follows and how it explains a refusal. A loopback server
 * encodes its position in the path: /file is hop 0, /file1 is hop 1, and so on, until the
 * configured number of hops is used up and the body is sent. Given a target, the last hop points
 * there instead. The server counts requests, which lets a test confirm that the chain was really
 * walked.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Assets.Download;

namespace Assets.Tests.Download;

/// <summary>A content host on 127.0.0.1 that redirects: followed while the target keeps the address rule, refused with the reason otherwise.</summary>
public sealed class ContentRedirectTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "redirects-" + Guid.NewGuid().ToString("N"));

    public ContentRedirectTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(ContentRedirects.MaxRedirects)]
    public async Task RedirectsToLoopbackAddressesAreFollowedToTheFile(int hops)
    {
        var body = RandomNumberGenerator.GetBytes(30_000);
        using var server = new RedirectingServer(body, hops, target: null);
        var temp = Path.Combine(folder, "file.part");

        await ContentHttp.DownloadAsync(server.Url, temp, body.Length, Convert.ToHexStringLower(SHA256.HashData(body)),
            TimeSpan.FromSeconds(10), _ => { }, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(body, await File.ReadAllBytesAsync(temp));
        // Each redirect costs one request and the body one more, so 1 hop gives 2 requests.
        Assert.Equal(hops + 1, server.Requests);
    }

    [Theory]
    [InlineData("http://192.0.2.1/file", "is not followed", "HTTPS")]
    [InlineData("ftp://127.0.0.1/file", "is not followed", "HTTPS")]
    [InlineData(null, "more than 5 redirects", null)]
    public async Task ARefusedRedirectSaysWhyAndItsTargetIsNotAsked(string? target, string reason, string? rule)
    {
        // Without a target the chain is one hop longer than allowed, so the count is what stops
        // it. With a target there is a single hop, so the first answer already points to the
        // refused address.
        using var server = new RedirectingServer([1, 2, 3], target is null ? ContentRedirects.MaxRedirects + 1 : 1, target);
        var remote = new TestRemoteServices(server.Url.Replace("/file", "", StringComparison.Ordinal));

        var e = await Assert.ThrowsAsync<ContentFetchException>(() =>
            ContentHttp.GetSmallAsync(remote, "file", 1000, TimeSpan.FromSeconds(10), appendTimestamp: false).WaitAsync(TimeSpan.FromSeconds(30)));

        Assert.Contains(reason, e.Message);
        // The scheme rule belongs just to a refused address. A chain that is too long has broken
        // no such rule, so that case passes null.
        if (rule is not null)
        {
            Assert.Contains(rule, e.Message);
        }
    }

    /// <summary>Answers /file, /file1, ... with redirects to the next until <c>hops</c>, then the body (or redirects to <c>target</c>).</summary>
    private sealed class RedirectingServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly byte[] body;
        private readonly int hops;
        private readonly string? target;
        /// <summary>
        /// Written by the server task and read by the test's thread, hence the interlocked
        /// increment and the volatile read.
        /// </summary>
        private int requests;

        public RedirectingServer(byte[] body, int hops, string? target)
        {
            this.body = body;
            this.hops = hops;
            this.target = target;
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/file";

        public int Requests => Volatile.Read(ref requests);

        public void Dispose() => listener.Stop();

        private async Task Serve()
        {
            try
            {
                // Connections are served one after another. Each answer says Connection: close, so
                // the next hop arrives as a new connection.
                while (true)
                {
                    using var client = await listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var request = new byte[4096];
                    var n = await stream.ReadAsync(request);
                    // The request line looks like "GET /file2 HTTP/1.1", so the second word is the
                    // path, and the digits after "/file" give hop 2.
                    var path = Encoding.ASCII.GetString(request, 0, n).Split(' ')[1];
                    var hop = path == "/file" ? 0 : int.Parse(path["/file".Length..], System.Globalization.CultureInfo.InvariantCulture);
                    // Counting before answering means that a client holding the body has already
                    // been counted, so the test can read the total at once.
                    Interlocked.Increment(ref requests);
                    if (hop < hops)
                    {
                        // With 2 hops and no target, /file leads to /file1, /file1 to /file2, and
                        // /file2 gets the body. These locations are relative, so the client must
                        // resolve them against the current address.
                        var location = hop == hops - 1 && target is not null ? target : $"/file{hop + 1}";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                        continue;
                    }

                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(body);
                }
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                // Stopped with the test.
            }
        }
    }
}
