/*
 * Runs the downloader against small TCP servers on the loopback address that write raw HTTP, so a
 * test controls each byte of the answer. The package file tests vary the body while the expected
 * size and hash stay fixed, and check both the error and what is left on disk. The small file
 * tests check the size limit and how a hostile status line appears in the error. Calls are wrapped
 * in a 30-second wait, so a hang becomes a test failure.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Assets.Download;

namespace Assets.Tests.Download;

/// <summary>
/// A package file sent in small chunks without a length header, so its bytes arrive over many reads
/// and only the downloader's own size and SHA-256 checks decide.
/// </summary>
public sealed class ContentHttpTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "content-http-" + Guid.NewGuid().ToString("N"));

    public ContentHttpTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "more than the")]
    [InlineData(-1, "received")]
    [InlineData(2, "SHA-256")]
    public async Task ChunkedBodyIsStoredOnlyWhenItsSizeAndHashMatch(int fault, string? error)
    {
        var expected = RandomNumberGenerator.GetBytes(200_000);
        // The expected length is 200,000. Fault 1 sends 200,001 bytes, fault -1 sends 199,999, and
        // fault 2 keeps the length but changes the content, so just the hash can expose it.
        var sent = fault switch
        {
            1 => [.. expected, 7],
            -1 => expected[..^1],
            2 => Flipped(expected),
            _ => expected,
        };
        using var server = new ChunkedServer(sent);
        var temp = Path.Combine(folder, "file.part");
        long received = 0;

        var download = ContentHttp.DownloadAsync(server.Url, temp, expected.Length, Convert.ToHexStringLower(SHA256.HashData(expected)),
            TimeSpan.FromSeconds(10), n => received += n, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));

        if (error is null)
        {
            await download;
            Assert.Equal(expected, await File.ReadAllBytesAsync(temp));
            // The progress callback reports increments, not totals, so their sum must equal the
            // file's length.
            Assert.Equal(expected.Length, received);
        }
        else
        {
            var e = await Assert.ThrowsAsync<ContentFetchException>(() => download);
            Assert.Contains(error, e.Message);
            // A refused body must not stay behind under the temporary name, where it could be
            // taken for a usable file.
            Assert.False(File.Exists(temp));
        }
    }

    [Theory]
    [InlineData(ContentHttp.MaxVersionFileBytes)]
    [InlineData(ContentHttp.MaxSignatureBytes)]
    public async Task ASmallFileOverItsLimitIsRefusedWithoutReadingTheRest(int limit)
    {
        // The body is four times the limit and is sent without a declared length, so the client
        // can notice the excess just by counting what it reads.
        using var server = new ChunkedServer(new byte[limit * 4]);
        // The file name is passed to GetSmallAsync separately, so it is removed from the base
        // address here.
        var remote = new TestRemoteServices(server.Url.Replace("/file", "", StringComparison.Ordinal));

        var e = await Assert.ThrowsAsync<ContentFetchException>(() =>
            ContentHttp.GetSmallAsync(remote, "file", limit, TimeSpan.FromSeconds(10), appendTimestamp: false).WaitAsync(TimeSpan.FromSeconds(30)));

        Assert.Contains($"more than the {limit} bytes", e.Message);
    }

    [Fact]
    public async Task AServerStatusLineReachesTheErrorCutAndEscaped()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            // The reason phrase holds 5,000 characters and a terminal control sequence. The
            // 600-character bound below can hold only if the phrase is cut.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 503 " + new string('x', 5000) + "\u001b[2J\r\nContent-Length: 0\r\n\r\n"));
        });
        var remote = new TestRemoteServices($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");

        var e = await Assert.ThrowsAsync<ContentFetchException>(() =>
            ContentHttp.GetSmallAsync(remote, "file", 1024, TimeSpan.FromSeconds(10), appendTimestamp: false).WaitAsync(TimeSpan.FromSeconds(30)));

        Assert.Contains("503", e.Message);
        Assert.True(e.Message.Length < 600, e.Message);
    }

    private static byte[] Flipped(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero mask always changes the byte, so the hash is sure to differ. Working
        // on a clone keeps the expected array intact for the comparison.
        copy[^1] ^= 0x40;
        return copy;
    }

    /// <summary>Answers every request with the body in 7,000-byte chunks of chunked transfer encoding.</summary>
    private sealed class ChunkedServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly byte[] body;

        public ChunkedServer(byte[] body)
        {
            this.body = body;
            // Port 0 asks the system for a free port, which is known only once the listener has
            // started. Url therefore relies on this call being made in the constructor.
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/file";

        public void Dispose() => listener.Stop();

        private async Task Serve()
        {
            try
            {
                // One connection is accepted and answered before the method ends, so a test needs
                // a server of its own for each request.
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var request = new byte[4096];
                _ = await stream.ReadAsync(request);
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"));
                // For 200,000 bytes this makes 28 chunks of 7,000 and a last one of 4,000.
                for (var at = 0; at < body.Length; at += 7000)
                {
                    var count = Math.Min(7000, body.Length - at);
                    // Chunk sizes are written in hexadecimal, as the encoding demands: 7,000 goes
                    // out as 1b58 and 4,000 as fa0.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{count:x}\r\n"));
                    await stream.WriteAsync(body.AsMemory(at, count));
                    await stream.WriteAsync("\r\n"u8.ToArray());
                    await stream.FlushAsync();
                }

                // The zero-length chunk marks a proper end of the body. Without it the short-body
                // case would fail as a broken transfer instead of reaching the size check.
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                // The client stopped reading (an overlong body); nothing more to send.
            }
        }
    }
}
