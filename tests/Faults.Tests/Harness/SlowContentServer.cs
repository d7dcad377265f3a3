using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Faults.Tests.Harness;

/// <summary>
/// A static content server on 127.0.0.1 for a published content folder that sends bodies slowly
/// (so a test can act in the middle of a download) and can be stopped at once, cutting the
/// bodies in flight, as a crashed or unplugged server would. Like nginx it answers a request for the
/// rest of a file ("Range: bytes=N-") with 206.
/// </summary>
public sealed class SlowContentServer : IDisposable
{
    public const string RootPath = "/client_api/v1/buckets/00000000-0000-4000-8000-000000000001/release_by_badge/CurRelease/content/";

    private const int Chunk = 8 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string folder;
    private readonly TimeSpan chunkDelay;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = [];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> bytesByFile = new(StringComparer.Ordinal);
    private long bodyBytes;
    private int started;
    private int served;
    private int stopped;

    public SlowContentServer(string folder, TimeSpan chunkDelay)
    {
        this.folder = folder;
        this.chunkDelay = chunkDelay;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string ContentRoot => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{RootPath}";

    /// <summary>Body bytes sent so far.</summary>
    public long BodyBytes => Interlocked.Read(ref bodyBytes);

    /// <summary>Body bytes sent so far of one file (by its name).</summary>
    public long BodyBytesOf(string fileName) => bytesByFile.GetValueOrDefault(fileName);

    /// <summary>Package files (named by their SHA-256) whose sending has begun.</summary>
    public int FilesStarted => Volatile.Read(ref started);

    /// <summary>Package files sent whole, on connections closed in order.</summary>
    public int FilesServed => Volatile.Read(ref served);

    /// <summary>Stops listening and drops every open connection mid-body.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }

        stop.Cancel();
        listener.Stop();
        lock (open)
        {
            foreach (var client in open)
            {
                // A reset, not an orderly close: the body in flight is cut off.
                client.Client?.LingerState = new LingerOption(true, 0);
                client.Close();
            }

            open.Clear();
        }
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (open)
            {
                open.Add(client);
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>N of a "Range: bytes=N-" header, or null.</summary>
    private static long? RangeStart(string request)
    {
        foreach (var line in request.Split("\r\n"))
        {
            if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase) && line.EndsWith('-')
                && long.TryParse(line["Range: bytes=".Length..^1], out var start))
            {
                return start;
            }
        }

        return null;
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[4096];
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                var path = Uri.UnescapeDataString(request.ToString().Split(' ')[1]);
                var file = path.StartsWith(RootPath, StringComparison.Ordinal) && !path.Contains("..", StringComparison.Ordinal)
                    ? Path.Combine(folder, path[RootPath.Length..].TrimStart('/'))
                    : null;
                if (file is null || !File.Exists(file))
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
                    return;
                }

                var bytes = await File.ReadAllBytesAsync(file, stop.Token);
                var name = Path.GetFileName(file);
                if (name.Length == 64)
                {
                    Interlocked.Increment(ref started);
                }

                var from = RangeStart(request.ToString());
                if (from is { } start && start < bytes.Length)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 206 Partial Content\r\nContent-Length: {bytes.Length - start}\r\nContent-Range: bytes {start}-{bytes.Length - 1}/{bytes.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                }
                else
                {
                    from = 0;
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n\r\n"), stop.Token);
                }

                for (var offset = (int)from.Value; offset < bytes.Length; offset += Chunk)
                {
                    var count = Math.Min(Chunk, bytes.Length - offset);
                    await stream.WriteAsync(bytes.AsMemory(offset, count), stop.Token);
                    Interlocked.Add(ref bodyBytes, count);
                    bytesByFile.AddOrUpdate(name, count, (_, sent) => sent + count);
                    await Task.Delay(chunkDelay, stop.Token);
                }

                // Closed in order before it counts, so a later Stop cannot reset it under the client.
                lock (open)
                {
                    open.Remove(client);
                }

                client.Close();
                if (name.Length == 64)
                {
                    Interlocked.Increment(ref served);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away, or the server was stopped under it.
        }
        finally
        {
            lock (open)
            {
                open.Remove(client);
            }
        }
    }
}
