/*
 * Lets a test measure the gaps between a client's attempts when a file is missing. One background
 * loop takes connections one after another, stamps each with the time since construction and
 * answers 404. The list of times is shared between that loop and the test's thread, so both sides
 * lock it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Assets.Tests;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with 404 and notes when each one came.</summary>
internal sealed class MissingFileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<TimeSpan> requests = [];

    public MissingFileServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/files";

    /// <summary>When each request arrived, since the server started.</summary>
    public TimeSpan[] Requests
    {
        get
        {
            lock (requests)
            {
                // A copy, so the caller can walk through it while the loop goes on adding.
                return [.. requests];
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                // One read stands for one request and its content is ignored. The reply closes the
                // connection, so a retry has to connect again and gets its own entry.
                _ = await stream.ReadAsync(new byte[4096], stop.Token);
                lock (requests)
                {
                    requests.Add(clock.Elapsed);
                }

                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
            {
                // A client that breaks off also ends up here; the loop then goes on to the next
                // connection and returns only once Dispose has cancelled the token.
                if (stop.IsCancellationRequested)
                {
                    return;
                }
            }
        }
    }
}
