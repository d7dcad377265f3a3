using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Assets.Download;

namespace Assets.Tests.Download;

/// <summary>
/// Content servers on 127.0.0.1 that stall, trickle or send too slowly for the file's deadline: each
/// transfer fails with the limit it passed, instead of waiting as long as the server likes.
/// </summary>
public sealed class TransferWatchdogTests : IDisposable
{
    // Quick limits so that the tests take seconds: 1 KB in every second, a deadline of 1 s beside the bytes.
    private static readonly TransferRate Quick = new(1024, TimeSpan.FromSeconds(1), 1_000_000);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "watchdog-" + Guid.NewGuid().ToString("N"));

    public TransferWatchdogTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public enum Behaviour
    {
        /// <summary>Accepts, reads the request and never answers.</summary>
        NoAnswer,

        /// <summary>Sends the headers, then nothing.</summary>
        StallAfterHeaders,

        /// <summary>Sends a byte now and then, far below any useful rate.</summary>
        Trickle,

        /// <summary>Sends fast enough for the minimum rate but too slowly for the file's deadline.</summary>
        Slow,
    }

    [Theory]
    [InlineData(Behaviour.NoAnswer, "less than the 1024 required")]
    [InlineData(Behaviour.StallAfterHeaders, "less than the 1024 required")]
    [InlineData(Behaviour.Trickle, "less than the 1024 required")]
    [InlineData(Behaviour.Slow, "deadline")]
    public async Task APackageFileThatDoesNotArriveFailsWithTheLimitItPassed(Behaviour behaviour, string reason)
    {
        var expected = RandomNumberGenerator.GetBytes(200_000);
        using var server = new MisbehavingServer(behaviour, expected);
        var temp = Path.Combine(folder, "file.part");

        var download = ContentHttp.DownloadAsync(server.Url, temp, expected.Length, Convert.ToHexStringLower(SHA256.HashData(expected)),
            TimeSpan.FromSeconds(1), _ => { }, CancellationToken.None, Quick).WaitAsync(TimeSpan.FromSeconds(60));

        var e = await Assert.ThrowsAsync<ContentFetchException>(() => download);
        Assert.Contains(reason, e.Message);
        Assert.False(File.Exists(temp));
    }

    [Theory]
    [InlineData(Behaviour.NoAnswer)]
    [InlineData(Behaviour.Trickle)]
    public async Task ASmallFileFromAStalledAddressFailsWithinAWindowNotAtTheEndOfItsTimeout(Behaviour behaviour)
    {
        using var server = new MisbehavingServer(behaviour, new byte[3000]);
        var remote = new TestRemoteServices(server.Url.Replace("/file", "", StringComparison.Ordinal));

        var fetch = ContentHttp.GetSmallAsync(remote, "file", ContentHttp.MaxVersionFileBytes, TimeSpan.FromMinutes(10), appendTimestamp: false, Quick)
            .WaitAsync(TimeSpan.FromSeconds(60));

        var e = await Assert.ThrowsAsync<ContentFetchException>(() => fetch);
        Assert.Contains("less than the 1024 required", e.Message);
    }

    [Fact]
    public async Task AFileThatArrivesInTimeIsStored()
    {
        var expected = RandomNumberGenerator.GetBytes(50_000);
        using var server = new MisbehavingServer(null, expected);
        var temp = Path.Combine(folder, "file.part");

        await ContentHttp.DownloadAsync(server.Url, temp, expected.Length, Convert.ToHexStringLower(SHA256.HashData(expected)),
            TimeSpan.FromSeconds(1), _ => { }, CancellationToken.None, Quick).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(expected, await File.ReadAllBytesAsync(temp));
    }

    /// <summary>An HTTP server on 127.0.0.1 that serves one body the way it is told (null: promptly).</summary>
    private sealed class MisbehavingServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly Behaviour? behaviour;
        private readonly byte[] body;

        public MisbehavingServer(Behaviour? behaviour, byte[] body)
        {
            this.behaviour = behaviour;
            this.body = body;
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/file";

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }

        private async Task Serve()
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var client = await listener.AcceptTcpClientAsync(stop.Token);
                    _ = Task.Run(() => Answer(client));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Stopped with the test.
            }
        }

        private async Task Answer(TcpClient client)
        {
            using var connection = client;
            try
            {
                var stream = client.GetStream();
                _ = await stream.ReadAsync(new byte[4096], stop.Token);
                if (behaviour == Behaviour.NoAnswer)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                switch (behaviour)
                {
                    case Behaviour.StallAfterHeaders:
                        await Task.Delay(Timeout.Infinite, stop.Token);
                        break;
                    case Behaviour.Trickle:
                        for (var i = 0; i < body.Length; i++)
                        {
                            await stream.WriteAsync(body.AsMemory(i, 1), stop.Token);
                            await Task.Delay(300, stop.Token);
                        }

                        break;
                    case Behaviour.Slow:
                        // 20 KB/s: well above the minimum, ten seconds for the file against a deadline of about 1.2 s.
                        for (var at = 0; at < body.Length; at += 2000)
                        {
                            await stream.WriteAsync(body.AsMemory(at, Math.Min(2000, body.Length - at)), stop.Token);
                            await Task.Delay(100, stop.Token);
                        }

                        break;
                    default:
                        await stream.WriteAsync(body, stop.Token);
                        break;
                }
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                // The client gave up, or the test ended.
            }
        }
    }
}
