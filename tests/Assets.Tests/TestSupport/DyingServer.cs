/*
 * Simulates downloads that break halfway. The constructor starts an accept loop in the background,
 * which hands each client to its own ServeHalf task, so several downloads can be cut at once.
 * Dispose cancels the token and stops the listener, which ends the loop. Served is counted by
 * those tasks and read by the test, hence the Interlocked and Volatile access.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Assets.Tests;

/// <summary>An HTTP server on 127.0.0.1 that announces a file's full length, sends half of it and drops the connection.</summary>
internal sealed class DyingServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. Url reads the chosen one back, which works because
    /// the constructor has already started the listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string folder;
    private readonly CancellationTokenSource stop = new();
    private int served;

    public DyingServer(string folder)
    {
        this.folder = folder;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/files";

    public int Served => Volatile.Read(ref served);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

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

            _ = Task.Run(() => ServeHalf(client));
        }
    }

    private async Task ServeHalf(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            // The request can arrive in pieces, so reading goes on until the blank line that ends
            // the HTTP headers.
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                var read = await stream.ReadAsync(buffer);
                if (read == 0)
                {
                    return;
                }

                request.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }

            // For "GET /files/a.bin HTTP/1.1" the second word is "/files/a.bin", and only "a.bin"
            // is looked up in the folder.
            var path = request.ToString().Split(' ')[1];
            var bytes = await File.ReadAllBytesAsync(Path.Combine(folder, path[(path.LastIndexOf('/') + 1)..]));
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            // Integer division: a file of 1001 bytes is announced as 1001 and 500 are sent.
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await stream.FlushAsync();
            // Counted before the shutdown, so a client that has seen the connection end finds its
            // reply already in Served.
            Interlocked.Increment(ref served);
            client.Client.Shutdown(SocketShutdown.Both);
        }
    }
}
